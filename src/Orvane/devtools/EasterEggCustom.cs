using System.Numerics;
using Kite;

namespace Orvane.EasterEgg
{
    /// <summary>
    /// The game's developer panel: clear the stored data and quit, and four camera presets. Its on start
    /// makes its own object inactive, so in the game it draws nothing and its opener does not react until
    /// something makes the object active again.
    /// </summary>
    public class EasterEggCustom : EasterEgg
    {
        /// <summary>The transform the game camera follows.</summary>
        [Authored] internal Transform? tmPlayerCameraTarget;
        /// <summary>The follow camera of the camera rig.</summary>
        [Authored] internal FollowCamera? m_virCamera;
        [Authored] internal List<float> listCameraTargetY = new();
        [Authored] internal List<Vector3> listCineCameraSet = new();

        private Action? _dataClear, _camera0, _camera1, _camera2, _camera3;

        protected override void OnStart() => SceneObject.SetActive(false);

        protected override void SetEasterEggButtons()
        {
            AddButton("DataClearNQuit", _dataClear ??= DataClearNQuit);
            AddButton("Camera_0", _camera0 ??= () => SetCameraPreset(0));
            AddButton("Camera_1", _camera1 ??= () => SetCameraPreset(1));
            AddButton("Camera_2", _camera2 ??= () => SetCameraPreset(2));
            AddButton("Camera_3", _camera3 ??= () => SetCameraPreset(3));
        }

        private static void DataClearNQuit()
        {
            Prefs.DeleteAll();
            Platform.Quit();
        }

        /// <summary>Camera preset n, on the camera objects directly; nothing when either list has no entry n.</summary>
        private void SetCameraPreset(int n)
        {
            if (n >= listCameraTargetY.Count || n >= listCineCameraSet.Count) return;
            if (tmPlayerCameraTarget.Present()) tmPlayerCameraTarget.LocalPosition = new Vector3(0, listCameraTargetY[n], 0);
            if (m_virCamera.Present()) m_virCamera.Body.FollowOffset = listCineCameraSet[n];
        }
    }
}
