using Kite;

namespace Orvane.Utility
{
    /// <summary>Routes the back key to the most recently registered handler: the screen on top answers it.</summary>
    public class InputManager : Singleton<InputManager>
    {
        private readonly List<Action> _onKeyBackClickActions = new();

        /// <summary>Appends a handler (moving an equal one to the top). None is ignored.</summary>
        public void RegistKeyBackClickedEvent(Action? action)
        {
            if (action is null) return;
            _onKeyBackClickActions.Remove(action);
            _onKeyBackClickActions.Add(action);
        }

        public void UnRegistKeyBackClickedEvent(Action? action)
        {
            if (action is null) return;
            _onKeyBackClickActions.Remove(action);
        }

        public void ClearRegistKeyBackClickedEvent() => _onKeyBackClickActions.Clear();

        /// <summary>The registered handlers, oldest first.</summary>
        public IReadOnlyList<Action> RegisteredHandlers => _onKeyBackClickActions;

        protected override void OnFrame()
        {
            if (!Input.BackKeyDown) return;
            if (_onKeyBackClickActions.Count == 0) return;
            _onKeyBackClickActions[^1]();
        }
    }
}
