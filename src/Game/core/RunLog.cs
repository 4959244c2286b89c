using System.Globalization;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The lines in bulwark.log that tell what happened in a run: scenes, missions, purchases and cloud failures,
/// each with a fixed start so a player's log can be read (or searched) after a crash. No secrets: callers pass
/// ids, amounts and the service's error text, never a token, password or e-mail.
/// </summary>
public static class RunLog
{
    public static void SceneLoaded(string scene) => Log.Debug("Scene loaded: " + scene);

    public static void MissionStarted(string mission) => Log.Debug("Mission started: " + mission);

    public static void MissionEnded(string mission, bool won, float seconds, int kills) =>
        Log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"Mission {(won ? "won" : "lost")}: {mission}, {seconds:0.0} s, {kills} kill{(kills == 1 ? "" : "s")}"));

    public static void Purchase(string what) => Log.Debug("Purchase: " + what);

    public static void CloudFailure(string what, string why) => Log.Warning($"Cloud failure: {what}: {why}");
}
