using System.Globalization;
using Kite;

namespace Orvane.GDPR
{
    /// <summary>Hands over a confirmed birth date.</summary>
    public delegate void ConfirmDateDelegate(DateTime date);

    /// <summary>
    /// The birth-date screen of the age gate: a button that opens the date picker, a line with the chosen
    /// date and a confirm button that stays disabled until a date is chosen. It also holds the age rule.
    /// </summary>
    public class InputBirthDate : Component
    {
        /// <summary>Shown until a date is chosen.</summary>
        public SceneObject? defaultDateObj;
        /// <summary>Shows the chosen date; disabled until then.</summary>
        public UiText? dateText;
        public UiButton? selectDateButton;
        public UiButton? confirmButton;
        public event ConfirmDateDelegate? onConfirmDate;
        [RuntimeState] public DateTime selectedDate;
        [RuntimeState] public bool isSelectedDate;

        private Action? _show, _confirm;

        /// <summary>The age in whole years today, by the device's local date.</summary>
        public static int GetAge(DateTime date) => GetAge(date, Platform.LocalNow);

        /// <summary>
        /// The age in whole years on <paramref name="today"/>: the birthday itself counts, and a birthday on
        /// 29 February is reached on 1 March in other years.
        /// </summary>
        public static int GetAge(DateTime date, DateTime today)
        {
            int age = today.Year - date.Year;
            if (date.Month > today.Month || (date.Month == today.Month && date.Day > today.Day)) age--;
            return age;
        }

        protected override void OnStart()
        {
            if (selectDateButton.Present()) selectDateButton.OnClick.AddListener(_show ??= ShowDatePicker);
            if (confirmButton.Present())
            {
                confirmButton.OnClick.AddListener(_confirm ??= OnClickComfirmButton);
                UpdateComfirmButton();
            }
            if (defaultDateObj.Present()) defaultDateObj.SetActive(true);
            if (dateText.Present()) dateText.Enabled = false;
        }

        public void OnClickSelectDateButton() => ShowDatePicker();

        /// <summary>Opens a new picker over this screen; each press opens one.</summary>
        public void ShowDatePicker()
        {
            var template = Settings.instance?.DatePickerTemplate;
            if (!template.Present()) return;
            var copy = Objects.Instantiate(template, Transform);
            var picker = copy.GetComponent<OVDatePickerDialog>();
            if (picker is null)
            {
                Objects.Destroy(copy);
                return;
            }
            picker.OnSelectedDatePicker += OnSelectedDatePicker;
        }

        /// <summary>Takes the picker's date: shown as month/day/year, and the confirm button comes alive.</summary>
        public void OnSelectedDatePicker(DateTime date)
        {
            selectedDate = date;
            if (defaultDateObj.Present()) defaultDateObj.SetActive(false);
            if (dateText.Present())
            {
                dateText.Text = date.ToString("MM'/'dd'/'yyyy", CultureInfo.InvariantCulture);
                dateText.Enabled = true;
            }
            isSelectedDate = true;
            UpdateComfirmButton();
        }

        /// <summary>Hands the chosen date on; the screen stays open.</summary>
        public void OnClickComfirmButton() => onConfirmDate?.Invoke(selectedDate);

        public void UpdateComfirmButton()
        {
            if (confirmButton.Present()) confirmButton.Interactable = isSelectedDate;
        }
    }
}
