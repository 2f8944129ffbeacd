using Orvane.Utility;
using Kite;

namespace Orvane.GDPR
{
    /// <summary>
    /// The date picker: wheels for year, month and day that never offer a date after today, with cancel and
    /// done. Done stays disabled until all three wheels have come to rest on a date that exists, so the
    /// picker never hands over an impossible one.
    /// </summary>
    public class OVDatePickerDialog : Component
    {
        public const int FirstYear = 1900;

        public OVDateTimePickerAdapter? YearAdapter;
        public OVDateTimePickerAdapter? MonthAdapter;
        public OVDateTimePickerAdapter? DayAdapter;
        public UiButton? cancleButton;
        public UiButton? doneButton;
        [RuntimeState] public OVDateTimePickerAdapter?[] AllAdapters = [];
        private int _initializedAdapters;
        /// <summary>The local date and time when the wheels were filled.</summary>
        [RuntimeState] public DateTime nowDate;
        public event Action<DateTime>? OnSelectedDatePicker;

        private bool _filled;
        private Action? _cancel, _done;

        protected override void OnCreate()
        {
            AllAdapters = [YearAdapter, MonthAdapter, DayAdapter];
            SetSnapper();
        }

        /// <summary>Every wheel without a snapping component gets one: below 200 units a second it glides to the nearest value in 0.4 s.</summary>
        public void SetSnapper()
        {
            foreach (var adapter in AllAdapters)
            {
                if (!adapter.Present() || adapter.GetComponent<RecyclingListSnapper>() is not null) continue;
                var snapper = adapter.SceneObject.AddComponent<RecyclingListSnapper>();
                snapper.SnapBelowSpeed = 200f;
                snapper.SnapSeconds = 0.4f;
                snapper.AllowedError = 0.01f;
                snapper.List = adapter;
            }
        }

        protected override void OnStart()
        {
            if (cancleButton.Present()) cancleButton.OnClick.AddListener(_cancel ??= OnClickCancle);
            if (doneButton.Present())
            {
                doneButton.OnClick.AddListener(_done ??= OnClickDone);
                doneButton.Interactable = false;
            }
            _initializedAdapters = 0;
            foreach (var adapter in AllAdapters)
            {
                if (!adapter.Present()) continue;
                if (adapter.IsInitialized)
                {
                    _initializedAdapters++;
                    continue;
                }
                var signal = adapter.Initialized;
                Action? once = null;
                once = () =>
                {
                    signal.RemoveListener(once!);
                    OnAdapterInitialized();
                };
                signal.AddListener(once);
            }
            if (_initializedAdapters == AllAdapters.Length) InitDate();
        }

        public void OnAdapterInitialized()
        {
            _initializedAdapters++;
            if (_initializedAdapters == AllAdapters.Length) OnAllAdapterInitialized();
        }

        public void OnAllAdapterInitialized() => InitDate();

        /// <summary>Fills the wheels with today's date: years down to 1900, months and days up to today.</summary>
        public void InitDate()
        {
            if (!YearAdapter.Present() || !MonthAdapter.Present() || !DayAdapter.Present()) return;
            nowDate = Platform.LocalNow;
            var year = YearAdapter.Parameters;
            year.startNumber = nowDate.Year;
            year.increment = -1;
            YearAdapter.Reset(nowDate.Year - (FirstYear - 1));
            YearAdapter.CenterOn(0);

            var month = MonthAdapter.Parameters;
            month.startNumber = 1;
            month.increment = 1;
            MonthAdapter.Reset(GetValidMonths(nowDate.Year));
            MonthAdapter.CenterOn(nowDate.Month - 1);

            var day = DayAdapter.Parameters;
            day.startNumber = 1;
            day.increment = 1;
            DayAdapter.Reset(GetValidDays(nowDate.Year, nowDate.Month));
            DayAdapter.CenterOn(nowDate.Day - 1);

            _filled = true;
            RegistOnSelectedEvent();
        }

        public void RegistOnSelectedEvent()
        {
            if (!YearAdapter.Present() || !MonthAdapter.Present()) return;
            YearAdapter.OnSelectedValueChanged += OnYearChanged;
            MonthAdapter.OnSelectedValueChanged += OnMonthChanged;
        }

        /// <summary>Months a year offers: up to this month in this year, else all twelve.</summary>
        public int GetValidMonths(int year) => year == nowDate.Year ? nowDate.Month : 12;

        /// <summary>Days a month offers: up to today in this month, else the month's length; none for a year or month of 0 or less.</summary>
        public int GetValidDays(int year, int month)
        {
            if (year <= 0 || month <= 0) return 0;
            if (year == nowDate.Year && month == nowDate.Month) return nowDate.Day;
            if (year > 9999 || month > 12) return 0;
            return DateTime.DaysInMonth(year, month);
        }

        /// <summary>The month wheel follows the new year: cut back to this month in this year, grown to twelve in another.</summary>
        public void OnYearChanged(int year)
        {
            if (year <= 0 || !MonthAdapter.Present()) return;
            Log.Info("OnYearChanged = " + year);
            int m = MonthAdapter.SelectedValue;
            int n = GetValidMonths(year);
            int month = m;
            if (n != MonthAdapter.ItemCount)
            {
                month = Math.Min(n, m);
                MonthAdapter.Reset(n);
                MonthAdapter.CenterOn(month - 1);
            }
            // A month that was cut back reports itself once its wheel is at rest.
            if (month >= 1 && month == m) OnMonthChanged(m);
        }

        /// <summary>The day wheel follows the new month: its length, and today as the last day in this month.</summary>
        public void OnMonthChanged(int month)
        {
            if (!YearAdapter.Present() || !DayAdapter.Present()) return;
            int year = YearAdapter.SelectedValue;
            if (month <= 0 || year <= 0) return;
            Log.Info("OnMonthChanged = " + month);
            int d = DayAdapter.SelectedValue;
            int n = GetValidDays(year, month);
            if (n == DayAdapter.ItemCount) return;
            DayAdapter.Reset(n);
            DayAdapter.CenterOn(Math.Min(n, d) - 1);
        }

        /// <summary>The date of the three wheels' values; the default date while they form none.</summary>
        public DateTime SelectedDate
        {
            get
            {
                if (!YearAdapter.Present() || !MonthAdapter.Present() || !DayAdapter.Present()) return default;
                int y = YearAdapter.SelectedValue, m = MonthAdapter.SelectedValue, d = DayAdapter.SelectedValue;
                if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return default;
                return new DateTime(y, m, d);
            }
        }

        /// <summary>All three wheels rest on values that make a date the wheels offer (none after today).</summary>
        public bool HasValidDate
        {
            get
            {
                if (!_filled || !YearAdapter.Present() || !MonthAdapter.Present() || !DayAdapter.Present()) return false;
                if (!YearAdapter.IsAtRest || !MonthAdapter.IsAtRest || !DayAdapter.IsAtRest) return false;
                int y = YearAdapter.SelectedValue, m = MonthAdapter.SelectedValue, d = DayAdapter.SelectedValue;
                if (y < FirstYear || y > nowDate.Year) return false;
                if (m < 1 || m > GetValidMonths(y)) return false;
                return d >= 1 && d <= GetValidDays(y, m);
            }
        }

        protected override void OnFrame()
        {
            if (doneButton.Present()) doneButton.Interactable = HasValidDate;
        }

        /// <summary>Hands the date over and closes; does nothing while the wheels form no valid date.</summary>
        public void OnClickDone()
        {
            if (!HasValidDate) return;
            OnSelectedDatePicker?.Invoke(SelectedDate);
            Objects.Destroy(SceneObject);
        }

        public void OnClickCancle() => Objects.Destroy(SceneObject);

        private Action? _back;
        private Action CancelAction => _back ??= OnClickCancle;

        // While open the picker has the back key, as its Cancel.
        protected override void OnEnable() => InputManager.Instance?.RegistKeyBackClickedEvent(CancelAction);

        protected override void OnDisable()
        {
            if (InputManager.CheckInstance) InputManager.Instance?.UnRegistKeyBackClickedEvent(CancelAction);
        }
    }
}
