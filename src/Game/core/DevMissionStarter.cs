using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Developer shortcut: once the home view is up, plays one main mission through the campaign's own play
/// action. Only the local copy of the current mission changes; the cloud copy replaces it at the next start.
/// </summary>
public class DevMissionStarter : Component
{
    public int missionId;
    /// <summary>Let the autopilot fight the mission (--autoplay).</summary>
    public bool autoplay;
    bool _started;
    PlayerControl? _piloted;

    protected override void Update()
    {
        if (_started) { Pilot(); return; }
        if (!ViewManager.HasInstance) return;
        if (ViewManager.instance.currentView?.viewIndex != ViewIndex.HomeView) return;
        _started = true;
        if (ConfigManager.instance.configMission.GetRecordByKeySearch(missionId) == null)
        {
            Log.Error($"There is no mission {missionId}.");
            return;
        }
        if (BufferObjectControl.HasInstance) BufferObjectControl.instance.isMainMissionSelected = true;
        DataControl.instance.UpdateCurrentMainMissionLocal(missionId);
        UISystem.instance.buttonGroupLeft?.SetActive(false);
        UISystem.instance.OnPlayMission();
    }

    void Pilot()
    {
        if (!autoplay || !MissionControl.HasInstance) return;
        var player = MissionControl.instance.playerControl;
        if (player == null || player == _piloted || player.IsDestroyed) return;
        var camera = player.GameObject.GetComponent<SoldierCompanions>()?.cameraRig?.GetComponent<CameraControl>();
        if (camera == null) return;
        _piloted = player;
        player.GameObject.AddComponent<DevAutoShooter>(a => { a.player = player; a.camera = camera; });
    }
}
