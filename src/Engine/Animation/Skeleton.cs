using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// The named bones under a root (the root included), with the pose they had when bound. Bones are ordinary scene
/// objects; names should be unique below the root (the first one found depth-first wins).
/// </summary>
public sealed class Skeleton
{
    readonly Dictionary<string, int> _index = new();
    readonly List<Transform> _bones = new();
    readonly List<Vector3> _bindPos = new();
    readonly List<Quaternion> _bindRot = new();

    public Skeleton(Transform root)
    {
        Root = root;
        Add(root);
    }

    void Add(Transform t)
    {
        if (!_index.ContainsKey(t.GameObject.Name))
        {
            _index[t.GameObject.Name] = _bones.Count;
            _bones.Add(t);
            _bindPos.Add(t.LocalPosition);
            _bindRot.Add(t.LocalRotation);
        }
        for (int i = 0; i < t.ChildCount; i++) Add(t.GetChild(i));
    }

    public Transform Root { get; }
    public int Count => _bones.Count;
    public IReadOnlyList<Transform> Bones => _bones;

    public int IndexOf(string bone) => _index.TryGetValue(bone, out int i) ? i : -1;

    public Transform? Find(string bone) => _index.TryGetValue(bone, out int i) ? _bones[i] : null;

    public Transform this[string bone] => Find(bone) ?? throw new KeyNotFoundException($"The skeleton of '{Root.GameObject.Name}' has no bone '{bone}'.");

    public Vector3 BindPosition(int index) => _bindPos[index];
    public Quaternion BindRotation(int index) => _bindRot[index];

    public void ResetToBindPose()
    {
        for (int i = 0; i < _bones.Count; i++)
        {
            _bones[i].LocalPosition = _bindPos[i];
            _bones[i].LocalRotation = _bindRot[i];
        }
    }
}
