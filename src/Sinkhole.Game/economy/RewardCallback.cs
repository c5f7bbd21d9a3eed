using Sinkhole.Engine;

namespace UniversalComponents;

/// <summary>What every rewarded video's callback does first: log, and pay only when a reward key came back.</summary>
internal static class RewardCallback
{
    public static void Deliver(string key, Action pay)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Info("视频播放完毕,不发放奖励.");
            return;
        }
        Log.Info(string.Format("视频播放完毕,发放名为{0}的奖励.", key));
        pay();
    }
}
