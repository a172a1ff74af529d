using System.Collections;
using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>The two coin offers of the market: a rewarded advert, and the one-time video-channel visit.</summary>
public static class Rewards
{
    public const int WatchAdCoins = 150;
    public const int YoutubeCoins = 500;
    public const string YtKey = "VELKORAN_YT_COINS";

    public static bool YoutubeClaimed => GameEnv.Prefs.GetInt(YtKey, 0) == 1;

    public static void MarkYoutubeClaimed() => GameEnv.Store(YtKey, 1);
}

/// <summary>Pays the market's coin offers through the advertising manager and the video-channel link.</summary>
public static class AdRewards
{
    public const string NotReadyText = "Ad is not ready yet.\nPlease try again later.";
    public const float YoutubeWaitSeconds = 4f;

    private static Watch? pending;

    /// <summary>A watch is on its way (its advert not yet closed or failed).</summary>
    public static bool WatchPending => pending != null && pending.Live;

    /// <summary>
    /// Shows a rewarded advert and pays <see cref="Rewards.WatchAdCoins"/> once when its reward is earned, then
    /// calls <paramref name="granted"/>. Without a ready advert a load is asked for and <paramref name="failed"/>
    /// gets the not-ready text; a failed show gives <paramref name="failed"/> the service's message. A second
    /// watch while one is on its way is refused, so a double tap cannot pay twice.
    /// </summary>
    public static void WatchAdForCoins(Action? granted, Action<string>? failed)
    {
        if (WatchPending)
        {
            GameEnv.Log?.Info("[AdRewards] A rewarded advert is already on its way; the second watch is ignored.");
            return;
        }
        var manager = AdvertManager.Live;
        if (manager != null && manager.IsRewardedReady)
        {
            var watch = new Watch(manager, granted, failed);
            pending = watch;
            watch.Attach();
            manager.ShowRewardedAd();
            return;
        }
        manager?.EnsureRewardedLoaded();
        failed?.Invoke(NotReadyText);
    }

    /// <summary>
    /// Opens the video channel and, <see cref="YoutubeWaitSeconds"/> of game time later on a host still running,
    /// pays <see cref="Rewards.YoutubeCoins"/> once per install and calls <paramref name="granted"/>.
    /// </summary>
    public static void ClaimYoutube(Component? host, Action? granted)
    {
        if (Rewards.YoutubeClaimed) return;
        Links.Open(Links.Youtube);
        if (host == null || !host.IsAlive || !host.GameObject.ActiveInHierarchy)
        {
            GameEnv.Warn("[AdRewards] The video-channel reward has no running host to wait on; nothing is paid.");
            return;
        }
        host.StartRoutine(YtDelay(granted));
    }

    private static IEnumerator YtDelay(Action? granted)
    {
        yield return new WaitForSeconds(YoutubeWaitSeconds);
        if (Rewards.YoutubeClaimed) yield break;
        // The flag and the coins go into one save: a crash between them would lose the reward for good.
        CoinWallet.AddWith(Rewards.YoutubeCoins, p => p.SetInt(Rewards.YtKey, 1));
        granted?.Invoke();
    }

    /// <summary>One watch: its manager, the caller's callbacks and its listeners, until the advert is closed or fails.</summary>
    private sealed class Watch
    {
        private readonly AdvertManager _manager;
        private readonly Action? _granted;
        private readonly Action<string>? _failed;
        private bool _paid;
        private bool _done;

        public Watch(AdvertManager manager, Action? granted, Action<string>? failed)
        {
            _manager = manager;
            _granted = granted;
            _failed = failed;
        }

        public bool Live => !_done && _manager == AdvertManager.Live;

        public void Attach()
        {
            _manager.OnUserEarnedRewardEvent.AddListener(Earned);
            _manager.OnRewardedClosedEvent.AddListener(Closed);
            _manager.OnRewardedFailedEvent += Failed;
        }

        private void Detach()
        {
            _done = true;
            _manager.OnUserEarnedRewardEvent.RemoveListener(Earned);
            _manager.OnRewardedClosedEvent.RemoveListener(Closed);
            _manager.OnRewardedFailedEvent -= Failed;
            if (pending == this) pending = null;
        }

        private void Earned()
        {
            _manager.OnUserEarnedRewardEvent.RemoveListener(Earned);
            if (_paid || _done) return;
            _paid = true;
            CoinWallet.Add(Rewards.WatchAdCoins);
            _granted?.Invoke();
        }

        private void Closed() => Detach();

        private void Failed(string message)
        {
            Detach();
            _failed?.Invoke(message);
        }
    }
}
