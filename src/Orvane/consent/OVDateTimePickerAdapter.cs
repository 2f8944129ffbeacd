using System.Collections.Immutable;
using Kite;

namespace Orvane.GDPR
{
    /// <summary>
    /// One wheel of the date picker: a vertical recycling list whose selected value is the value of the
    /// cell nearest to its middle once the wheel has come to rest.
    /// </summary>
    public class OVDateTimePickerAdapter : RecyclingList<MyParams, DatePickerViewHolder>
    {
        /// <summary>The value under the wheel's middle; 0 until the wheel first comes to rest.</summary>
        public int SelectedValue { get; private set; }
        public event Action<int>? OnSelectedValueChanged;

        private Canvas? _canvas;
        private UiRect? _canvasRectTransform;
        private Func<float>? _GetSignedAbstractSpeed;

        // Every number a wheel can show, made once: the wheels' texts never format while they turn.
        private static readonly ImmutableArray<string> _numbers = MakeNumbers(3000);

        private static ImmutableArray<string> MakeNumbers(int count)
        {
            var a = new string[count];
            for (int i = 0; i < count; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return [.. a];
        }

        protected override void OnCreate()
        {
            base.OnCreate();
            // Placeholders left under the content in authoring make way for the real cells.
            if (Content.Present())
            {
                var kids = Content.Children;
                for (int i = 0; i < kids.Count; i++) Objects.Destroy(kids[i].SceneObject);
            }
        }

        protected override void OnFrame()
        {
            base.OnFrame();
            if (!IsInitialized || VisibleCount == 0 || IsDragging) return;
            // The list only moves up and down: its speed is the vertical one.
            _GetSignedAbstractSpeed ??= ReadVerticalSpeed;
            if (_GetSignedAbstractSpeed() != 0f) return;
            if (GetCanvas() is null) return;
            var cell = CellNearest(0.5f);
            if (cell is null || cell.ItemIndex == -1) return;
            int value = Parameters.GetItemValueAtIndex(cell.ItemIndex);
            if (value == SelectedValue) return;
            SelectedValue = value;
            OnSelectedValueChanged?.Invoke(value);
        }

        private float ReadVerticalSpeed() => Velocity.Y;

        /// <summary>At rest on its selected value: not dragged, not moving, its middle cell showing that value.</summary>
        public bool IsAtRest
        {
            get
            {
                if (!IsInitialized || IsDragging || IsGliding || Velocity.Y != 0f) return false;
                int index = NearestItem(0.5f, out float off);
                if (index < 0 || MathF.Abs(off) > Parameters.DefaultItemSize * 0.02f) return false;
                return Parameters.GetItemValueAtIndex(index) == SelectedValue;
            }
        }

        /// <summary>The nearest canvas above the wheel, looked up once.</summary>
        public Canvas? GetCanvas()
        {
            if (!_canvas.Present()) _canvas = GetComponentInParent<Canvas>();
            return _canvas;
        }

        public UiRect? GetCavasRectTransform()
        {
            if (!_canvasRectTransform.Present()) _canvasRectTransform = GetCanvas()?.Rect;
            return _canvasRectTransform;
        }

        protected override DatePickerViewHolder MakeCell(int itemIndex) => CreateViewsHolder(itemIndex);

        protected override void FillCell(DatePickerViewHolder cell) => UpdateViewsHolder(cell);

        /// <summary>A new cell from the item template under the list's content.</summary>
        public DatePickerViewHolder CreateViewsHolder(int itemIndex)
        {
            var cell = new DatePickerViewHolder();
            var template = Parameters.ItemTemplate;
            if (!template.Present() || !Content.Present())
            {
                Log.Warning($"Date wheel '{Name}' has no cell template.");
                cell.ItemIndex = itemIndex;
                return cell;
            }
            cell.Init(template, Content, itemIndex);
            return cell;
        }

        /// <summary>Writes the cell's value: a month name on the month wheel, else the number.</summary>
        public void UpdateViewsHolder(DatePickerViewHolder newOrRecycled)
        {
            if (!newOrRecycled.dateText.Present()) return;
            int value = Parameters.GetItemValueAtIndex(newOrRecycled.ItemIndex);
            newOrRecycled.dateText.Text = Parameters.type == MyParams.ValueType.Month ? MyParams.ConvertToMonthName(value) : NumberText(value);
        }

        /// <summary>Numbers as text, each made once: a turning wheel makes no new strings.</summary>
        private static string NumberText(int value)
        {
            if ((uint)value >= (uint)_numbers.Length) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return _numbers[value];
        }
    }

    /// <summary>A wheel's values: item i shows startNumber + increment × i, as a number or a month name.</summary>
    [Serializable]
    public class MyParams : RecyclingListParams
    {
        public enum ValueType
        {
            Number = 0,
            Month = 1,
        }

        public ValueType type = ValueType.Number;
        public int startNumber = 0;
        public int increment = 1;

        private static readonly ImmutableArray<string> MonthNames = ["JAN", "FEB", "MAR", "APR", "MAY", "JUN", "JUL", "AUG", "SEP", "OCT", "NOV", "DEC"];

        public int GetItemValueAtIndex(int index) => startNumber + increment * index;

        /// <summary>"JAN" to "DEC" for 1 to 12, the same in every language; empty for anything else.</summary>
        public static string ConvertToMonthName(int index) => index is >= 1 and <= 12 ? MonthNames[index - 1] : "";

        /// <summary>
        /// The settings' cell template replaces the wheel's own; twice the item size more padding at both ends
        /// lets the first and the last item reach the middle; the middle cell stands out a little.
        /// </summary>
        public override void InitIfNeeded(RecyclingListBase iAdapter)
        {
            var settings = Settings.instance;
            if (settings is not null && settings.DatePickerCellTemplate.Present()) ItemTemplate = settings.DatePickerCellTemplate;
            base.InitIfNeeded(iAdapter);
            int extra = (int)(DefaultItemSize * 2f);
            ContentPadding.Top += extra;
            ContentPadding.Bottom += extra;
            Gallery.Amount = 0.1f;
            Gallery.Exponent = 50f;
        }
    }

    /// <summary>One cell of a date wheel: the text on its root.</summary>
    public class DatePickerViewHolder : RecyclingListCell
    {
        public UiText? dateText;

        public override void CollectViews() => dateText = Root?.SceneObject.GetComponent<UiText>();
    }
}
