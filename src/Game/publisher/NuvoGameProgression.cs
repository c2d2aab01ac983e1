using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>Progression events of the publisher SDK.</summary>
public static class NuvoGameProgression
{
    /// <summary>The analytics side of progression: context values, analytics events and the pop-up manager's level.</summary>
    public static class FirebaseEvents
    {
        /// <summary>Reports a level reached: warning log, context "userLevel", analytics "levelUp", the pop-up manager's level.</summary>
        public static void LevelUp(int level, IReadOnlyDictionary<string, object>? additionalParams, Log log)
        {
            ArgumentNullException.ThrowIfNull(log);
            log.Warning("FirebaseEvents:LevelUp: level=" + level);
            NuvoContext.Set("userLevel", level);
            NuvoAnalytics.Report("levelUp", Parameters(additionalParams, null), log);
            NuvoPopupManager.SetLevel(level);
        }

        /// <summary>Reports a mission started: warning log, the mission context reset to the id, analytics "missionStarted" (not a tutorial).</summary>
        public static void MissionStarted(int missionID, IReadOnlyDictionary<string, object>? additionalParams, Log log)
        {
            ArgumentNullException.ThrowIfNull(log);
            log.Warning("FirebaseEvents:MissionStarted: missionID=" + missionID);
            NuvoContext.Clear("missionID", "missionName", "missionType", "missionStartedType");
            NuvoContext.Set("missionID", missionID);
            NuvoAnalytics.Report("missionStarted", Parameters(additionalParams, ("isTutorial", false)), log);
        }

        private static Dictionary<string, object> Parameters(IReadOnlyDictionary<string, object>? extra, (string Key, object Value)? own)
        {
            var all = new Dictionary<string, object>(StringComparer.Ordinal);
            if (own is { } o) all[o.Key] = o.Value;
            if (extra is not null)
            {
                foreach ((string key, object value) in extra) all[key] = value;
            }
            return all;
        }
    }
}
