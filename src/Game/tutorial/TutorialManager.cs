using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The tutorial service. Only its set-up entry exists so far; the tutorial fills it.</summary>
public class TutorialManager : Singleton<TutorialManager>
{
    public void Setup() => Log.Debug("Tutorial Setup");
}
