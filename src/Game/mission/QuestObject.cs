using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Base of the six quest kinds: one object per quest of the running mission.</summary>
public class QuestObject : Component
{
    public QuestType questType;

    public virtual void OnCollectData(QuestLogData data) { }
}
