using System.Globalization;
using System.Numerics;
using Kite;

namespace Orvane.PoolManager
{
    /// <summary>
    /// The screen that tries the pools, across the scenes "PoolManagerDemo1" (spawn pools by name) and
    /// "PoolManagerDemo2" (a template pool's settings edited and registered). In both it spawns and
    /// despawns the "Cube" and "Sphere" of the pool "Shape" at random places in the camera's view.
    /// One demo lives through both scenes: a later one destroys itself.
    /// </summary>
    public class PoolDemo : Component
    {
        public const string StartSceneName = "PoolManagerDemo1";
        public const string SecondSceneName = "PoolManagerDemo2";
        public const string ShapePoolName = "Shape";

        /// <summary>The design the layout is drawn for; the screen shows all of it, scaled to fit.</summary>
        public const float DesignWidth = 750f, DesignHeight = 1500f;

        /// <summary>The templates offered for selection.</summary>
        public List<SceneObject?> templateList = new();

        private bool _isStartScene;
        // A later demo lives on until the end of its first frame: it must neither draw nor listen.
        private bool _isDuplicate;
        private readonly List<SceneObject> _cubeObjects = new();
        private readonly List<SceneObject> _sphereObjects = new();
        private string _spawnPoolName = "";
        private int _selectedIndex;
        private bool _selectionOpen;
        private readonly ZuTemplatePool _optionPool = new(null);
        private Vector2 _selectionScroll, _optionScroll;

        private readonly Action<Scene, SceneLoadMode> _onSceneLoaded;
        private SceneLoad? _moving;
        private Looks? _looks;

        // The option pool's number fields, formatted only when their value changes.
        private readonly NumberField<int> _preloadAmount = IntField("Preload Amount");
        private readonly NumberField<int> _preloadFrames = IntField("Preload Frames");
        private readonly NumberField<float> _preloadDelay = FloatField("Preload Delay");
        private readonly NumberField<int> _limitAmount = IntField("Limit Amount");
        private readonly NumberField<int> _cullAbove = IntField("Cull Above");
        private readonly NumberField<float> _cullDelay = FloatField("Cull Delay");
        private readonly NumberField<int> _cullMaxPerPass = IntField("Cull Max Per Pass");

        public PoolDemo() => _onSceneLoaded = OnSceneLoaded;

        internal bool IsStartScene => _isStartScene;
        internal IReadOnlyList<SceneObject> CubeObjects => _cubeObjects;
        internal IReadOnlyList<SceneObject> SphereObjects => _sphereObjects;
        internal ZuTemplatePool OptionPool => _optionPool;

        internal string SpawnPoolName
        {
            get => _spawnPoolName;
            set => _spawnPoolName = value ?? "";
        }

        internal int SelectedIndex
        {
            get => _selectedIndex;
            set => _selectedIndex = value;
        }

        protected override void OnCreate()
        {
            var first = Objects.FindComponent<PoolDemo>();
            if (first is not null && !ReferenceEquals(first, this))
            {
                _isDuplicate = true;
                Objects.Destroy(SceneObject);
                return;
            }
            _isStartScene = SceneObject.Scene?.Name == StartSceneName;
            Objects.MarkSurvivor(SceneObject);
        }

        protected override void OnEnable()
        {
            if (!_isDuplicate) World.Scenes.SceneLoaded += _onSceneLoaded;
        }

        protected override void OnDisable() => World.Scenes.SceneLoaded -= _onSceneLoaded;

        private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
        {
            _isStartScene = scene.Name == StartSceneName;
            if (_moving is { IsDone: true }) _moving = null;
        }

        /// <summary>Drops the shapes that are gone: those of a scene left behind went with its pool.</summary>
        private static void Prune(List<SceneObject> list)
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (!list[i].Present()) list.RemoveAt(i);
        }

        // --- the screen ---

        protected override void OnGui()
        {
            if (_isDuplicate) return;
            var looks = _looks ??= new Looks();
            float scale = MathF.Min(Platform.ScreenWidth / DesignWidth, Platform.ScreenHeight / DesignHeight);
            if (scale <= 0f) return;
            QuickGui.Theme = looks.Theme;
            QuickGui.ToScreen = Matrix4x4.CreateScale(scale, scale, 1f);

            QuickGui.BeginRegion(new Rect(0, 0, Platform.ScreenWidth / scale, Platform.ScreenHeight / scale), looks.Area);
            if (_isStartScene) StartSceneControls(looks);
            else SecondSceneControls(looks);

            QuickGui.Gap(30);
            QuickGui.BeginRow();
            if (QuickGui.Pressed("Spawn Cube")) SpawnCube();
            if (QuickGui.Pressed("Spawn Sphere")) SpawnSphere();
            QuickGui.EndRow();
            QuickGui.BeginRow();
            if (QuickGui.Pressed("Despawn Cube")) DespawnCube();
            if (QuickGui.Pressed("Despawn Sphere")) DespawnSphere();
            QuickGui.EndRow();
            QuickGui.EndRegion();
        }

        private void StartSceneControls(Looks looks)
        {
            if (QuickGui.Pressed("Move Demo2")) MoveTo(SecondSceneName);
            QuickGui.BeginColumn(looks.Theme.Window);
            PoolNameRow(looks);
            TemplateSelector(looks);
            QuickGui.EndColumn();
            if (QuickGui.Pressed("Spawn")) SpawnSelected();
            if (QuickGui.Pressed("Destroy Spawn Pool")) DestroySpawnPool();
        }

        private void SecondSceneControls(Looks looks)
        {
            if (QuickGui.Pressed("Move Demo1")) MoveTo(StartSceneName);
            PoolNameRow(looks);
            QuickGui.Text("PrefabPool Info");
            // Framed, so that a setting cut by the view's edge reads as scrolled away.
            _optionScroll = QuickGui.BeginScroller(_optionScroll, looks.Theme.Box, Sizing.Height(400));
            TemplateSelector(looks);
            var o = _optionPool;
            o.preloadAmount = _preloadAmount.Draw(o.preloadAmount, looks);
            o.preloadTime = QuickGui.Switch(o.preloadTime, "Preload Time");
            if (o.preloadTime)
            {
                o.preloadFrames = _preloadFrames.Draw(o.preloadFrames, looks);
                o.preloadDelay = _preloadDelay.Draw(o.preloadDelay, looks);
            }
            o.limitInstances = QuickGui.Switch(o.limitInstances, "Limit Instances");
            if (o.limitInstances)
            {
                o.limitAmount = _limitAmount.Draw(o.limitAmount, looks);
                o.limitFIFO = QuickGui.Switch(o.limitFIFO, "Limit FIFO");
            }
            o.cullDespawned = QuickGui.Switch(o.cullDespawned, "Cull Despawned");
            if (o.cullDespawned)
            {
                o.cullAbove = _cullAbove.Draw(o.cullAbove, looks);
                o.cullDelay = _cullDelay.Draw(o.cullDelay, looks);
                o.cullMaxPerPass = _cullMaxPerPass.Draw(o.cullMaxPerPass, looks);
            }
            QuickGui.Gap(10);
            QuickGui.EndScroller();

            var manager = ZuPoolManager.Instance;
            if (manager is not null && !manager.ContainsKey(_spawnPoolName) && QuickGui.Pressed("Create Spawn Pool")) CreateSpawnPool();
            if (QuickGui.Pressed("Create PrefabPool")) CreatePrefabPool();
            if (QuickGui.Pressed("Spawn Prefab")) SpawnSelected();
            if (QuickGui.Pressed("Destroy Spawn Pool")) DestroySpawnPool();
        }

        private void PoolNameRow(Looks looks)
        {
            QuickGui.BeginRow();
            QuickGui.Text("Spawn Pool Name", looks.FieldLabel);
            _spawnPoolName = QuickGui.Entry(_spawnPoolName, 20, Sizing.MaxWidth(380));
            QuickGui.EndRow();
        }

        private void TemplateSelector(Looks looks)
        {
            QuickGui.BeginRow();
            QuickGui.Text("Prefab");
            if (templateList is null || templateList.Count == 0) QuickGui.Text("Empty");
            else
            {
                _selectedIndex = Math.Clamp(_selectedIndex, 0, templateList.Count - 1);
                if (QuickGui.Pressed(NameOf(templateList[_selectedIndex]), looks.SelectButton, Sizing.Width(200), Sizing.Height(50)))
                    _selectionOpen = !_selectionOpen;
            }
            QuickGui.EndRow();
            if (_selectionOpen && templateList is { Count: > 0 })
            {
                _selectionScroll = QuickGui.BeginScroller(_selectionScroll, looks.Theme.Window, Sizing.Height(150));
                for (int i = 0; i < templateList.Count; i++)
                {
                    if (!QuickGui.Pressed(NameOf(templateList[i]), looks.ListItem)) continue;
                    _selectedIndex = i;
                    _selectionOpen = false;
                }
                QuickGui.EndScroller();
            }
            QuickGui.Gap(_selectionOpen ? 30 : 20);
        }

        private static string NameOf(SceneObject? template) => template.Present() ? template.Name : "";

        private void MoveTo(string scene)
        {
            // A second press while the first change is under way would load the scene twice.
            if (_moving is { IsDone: false }) return;
            _moving = Scenes.LoadAsync(scene);
        }

        // --- the actions ---

        /// <summary>"Spawn" and "Spawn Prefab": the selected template from the named pool (found or made), at a random place.</summary>
        internal void SpawnSelected()
        {
            if (_spawnPoolName.Length == 0 || templateList is null || templateList.Count == 0) return;
            if ((uint)_selectedIndex >= (uint)templateList.Count) return;
            var pool = ZuPoolManager.Instance?[_spawnPoolName];
            var go = pool?.Spawn(templateList[_selectedIndex], 0);
            if (go is not null) go.Transform.Position = RandomPlace();
        }

        internal void DestroySpawnPool() => ZuPoolManager.Instance?.Destroy(_spawnPoolName);

        internal void CreateSpawnPool() => ZuPoolManager.Instance?.Create(_spawnPoolName);

        /// <summary>A new template pool for the selected template with the edited settings, given to the named pool (which may refuse it).</summary>
        internal void CreatePrefabPool()
        {
            if (_spawnPoolName.Length == 0 || templateList is null || (uint)_selectedIndex >= (uint)templateList.Count) return;
            var o = _optionPool;
            var templatePool = new ZuTemplatePool(templateList[_selectedIndex])
            {
                preloadAmount = o.preloadAmount,
                preloadTime = o.preloadTime,
                preloadFrames = o.preloadFrames,
                preloadDelay = o.preloadDelay,
                limitInstances = o.limitInstances,
                limitAmount = o.limitAmount,
                limitFIFO = o.limitFIFO,
                cullDespawned = o.cullDespawned,
                cullAbove = o.cullAbove,
                cullDelay = o.cullDelay,
                cullMaxPerPass = o.cullMaxPerPass,
            };
            ZuPoolManager.Instance?[_spawnPoolName]?.CreateTemplatePool(templatePool);
        }

        internal void SpawnCube()
        {
            var pool = ShapePool();
            if (pool is null) return;
            var go = pool.Spawn("Cube", out bool isFIFO);
            if (go is null) return;
            Prune(_cubeObjects);
            Place(go);
            // A recycled cube is listed already.
            if (!isFIFO) _cubeObjects.Add(go);
        }

        internal void SpawnSphere()
        {
            var go = ShapePool()?.Spawn("Sphere");
            if (go is null) return;
            Prune(_sphereObjects);
            Place(go);
            _sphereObjects.Add(go);
        }

        internal void DespawnCube() => DespawnFirst(_cubeObjects);

        internal void DespawnSphere() => DespawnFirst(_sphereObjects);

        private void DespawnFirst(List<SceneObject> list)
        {
            Prune(list);
            if (list.Count == 0) return;
            ShapePool()?.Despawn(list[0]);
            list.RemoveAt(0);
        }

        private static ZuSpawnPool? ShapePool() => ZuPoolManager.Instance?[ShapePoolName];

        private void Place(SceneObject go)
        {
            go.Transform.SetParent(Transform, true);
            go.Transform.Position = RandomPlace();
        }

        /// <summary>A point drawn uniformly in the main camera's view of the plane z = 0.</summary>
        internal static Vector3 RandomPlace()
        {
            var camera = Camera.Main;
            if (camera is null) return Vector3.Zero;
            var min = camera.ScreenToWorldPoint(Vector3.Zero);
            var max = camera.ScreenToWorldPoint(new Vector3(Platform.ScreenWidth, Platform.ScreenHeight, 0f));
            return new Vector3(Rand.Range(min.X, max.X), Rand.Range(min.Y, max.Y), 0f);
        }

        // --- number fields ---

        /// <summary>An integer field's new value: a number, 0 for an empty field, else the old value.</summary>
        internal static int ReadInt(string text, int value) => TryReadInt(text, out int v) ? v : value;

        /// <summary>A float field's new value: a number, 0 for an empty field, else the old value.</summary>
        internal static float ReadFloat(string text, float value) => TryReadFloat(text, out float v) ? v : value;

        private static bool TryReadInt(string text, out int value)
        {
            value = 0;
            return string.IsNullOrEmpty(text) || int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        }

        private static bool TryReadFloat(string text, out float value)
        {
            value = 0f;
            if (string.IsNullOrEmpty(text)) return true;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
            value = 0f;
            return false;
        }

        /// <summary>What an integer field shows: the value, or nothing when it is 0 or less.</summary>
        internal static string IntText(int value) => value > 0 ? value.ToString(CultureInfo.InvariantCulture) : "";

        /// <summary>What a float field shows: the value with three decimals, or nothing when it is below 0.</summary>
        internal static string FloatText(float value) => value >= 0f ? value.ToString("F3", CultureInfo.InvariantCulture) : "";

        internal delegate bool TryRead<T>(string text, out T value);

        /// <summary>
        /// A labelled number field: how it reads typed text and shows a value, and its most characters.
        /// Text that reads as a number (or an empty field) stays as typed, so "1.5" can be typed into a field
        /// showing "0.000"; other text gives way to the value again. A value changed elsewhere is shown anew.
        /// </summary>
        internal sealed class NumberField<T>(string label, int maxLength, TryRead<T> read, Func<T, string> show)
            where T : struct, IEquatable<T>
        {
            private T _value;

            /// <summary>The text on show, made anew only when the value changes.</summary>
            public string Shown { get; private set; } = show(default);

            public T Draw(T value, Looks looks)
            {
                QuickGui.BeginRow();
                QuickGui.Text(label, looks.FieldLabel);
                var typed = QuickGui.Entry(Show(value), maxLength, Sizing.MaxWidth(380));
                QuickGui.EndRow();
                return Accept(typed, value);
            }

            public string Show(T value)
            {
                if (!value.Equals(_value)) Shown = show(_value = value);
                return Shown;
            }

            /// <summary>The value after the field gave back <paramref name="typed"/>.</summary>
            public T Accept(string typed, T value)
            {
                if (ReferenceEquals(typed, Shown)) return value;
                if (read(typed, out var v))
                {
                    _value = v;
                    Shown = typed;
                    return v;
                }
                Shown = show(_value = value);
                return value;
            }
        }

        /// <summary>At most 9 characters, showing the value or nothing for 0 or less.</summary>
        internal static NumberField<int> IntField(string label) => new(label, 9, TryReadInt, IntText);

        /// <summary>At most 7 characters, showing the value with three decimals or nothing below 0.</summary>
        internal static NumberField<float> FloatField(string label) => new(label, 7, TryReadFloat, FloatText);

        /// <summary>The demo's looks: large buttons and texts for a phone screen, and the three looks derived from them.</summary>
        internal sealed class Looks
        {
            public readonly GuiTheme Theme = new(GuiTheme.Standard, "Pool Demo");
            public readonly GuiLook Area = new("area") { Padding = new GuiEdges(10) };
            public readonly GuiLook FieldLabel, SelectButton, ListItem;

            public Looks()
            {
                var margin = new GuiEdges(0, 30, 0, 30);
                var t = Theme;
                t.Button.Margin = margin;
                t.Button.FontSize = 25;
                t.Button.FixedWidth = 300;
                t.Button.FixedHeight = 100;
                t.Label.GrowWide = false;
                t.Label.Margin = margin;
                t.Label.FontSize = 25;
                t.TextField.Margin = margin;
                t.TextField.FontSize = 25;
                t.Toggle.Margin = margin;
                t.Toggle.FontSize = 25;
                // The switch's box sits in its left padding: room for a box the size of the text, then 20.
                t.Toggle.Padding.Left = 20 + 30;

                FieldLabel = t.Label.Copy("fieldlabel");
                FieldLabel.Margin = new GuiEdges(0, 10, 0, 30);
                SelectButton = t.Button.Copy("selectbutton");
                SelectButton.FixedWidth = 0;
                SelectButton.FixedHeight = 0;
                SelectButton.GrowWide = false;
                SelectButton.Margin = new GuiEdges(0, 30, 0, 10);
                ListItem = SelectButton.Copy("listitem");
                ListItem.GrowWide = true;
                ListItem.Align = TextAlign.MiddleLeft;
                ListItem.Margin = new GuiEdges(0);
                ListItem.Padding = new GuiEdges(10);
            }
        }
    }
}
