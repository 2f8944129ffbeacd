using System.Collections;
using Kite;

namespace Orvane.Utility
{
    public delegate void InternetConnectionDelegate();

    /// <summary>Watches whether the device can reach a network, checking once a second, and tells two listeners of changes.</summary>
    public class InternetConnection : Singleton<InternetConnection>
    {
        private static readonly WaitSeconds OneSecond = new(1f);

        public InternetConnectionDelegate? connected;
        public InternetConnectionDelegate? disconntected;
        public bool isConnected;

        private static bool Reachable => Platform.InternetReachability != Reachability.NotReachable;

        protected override void OnStart()
        {
            if (Reachable)
            {
                isConnected = true;
                connected?.Invoke();
            }
            else
            {
                isConnected = false;
                disconntected?.Invoke();
            }
            StartRoutine(CheckInternet());
        }

        private IEnumerator CheckInternet()
        {
            while (true)
            {
                // A change without a listener is not recorded: it is reported once a listener is assigned.
                bool reachable = Reachable;
                if (reachable && !isConnected)
                {
                    if (connected is not null)
                    {
                        connected();
                        isConnected = true;
                    }
                }
                else if (!reachable && isConnected)
                {
                    if (disconntected is not null)
                    {
                        disconntected();
                        isConnected = false;
                    }
                }
                yield return OneSecond;
            }
        }
    }
}
