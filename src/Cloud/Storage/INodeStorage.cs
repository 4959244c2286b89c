using System.Text.Json.Nodes;

namespace Bulwark.Cloud.Storage;

/// <summary>
/// One stored piece of a player's node. A node is kept in parts so that a small write does not rewrite a
/// large tree: a member of the node that holds an object is stored as a marker part (<see cref="Child"/> "")
/// plus one part per child of that object; any other member is one part; a node that is not an object is one
/// part with both keys "". <see cref="Json"/> null removes the part.
/// </summary>
internal readonly record struct NodePart(string Member, string Child, int Position, string? Json);

/// <summary>What a store is asked to do with one player's parts, in this order.</summary>
internal readonly record struct NodeChange(NodeChangeKind Kind, NodePart Part);

internal enum NodeChangeKind
{
    /// <summary>Remove every part of the node.</summary>
    ClearNode,
    /// <summary>Remove every part of one member (its marker and children).</summary>
    ClearMember,
    /// <summary>Insert or replace one part; a null Json removes it.</summary>
    Put,
}

/// <summary>One committed write of a player's node, as the other service nodes replay it.</summary>
internal readonly record struct NodeVersion(long Version, IReadOnlyList<NodeChange> Changes);

/// <summary>The stored version of a player's node was not the one the write started from: another service node wrote first.</summary>
internal sealed class StaleNodeException() : Exception("the player's node was changed through another service node");

/// <summary>
/// Where players' nodes are kept. Implementations make <see cref="SaveAsync"/> durable before it completes and
/// may batch the saves of many players into one commit. Every save makes a new version of the node; on a
/// shared database the save is refused (<see cref="StaleNodeException"/>) when the node moved on meanwhile.
/// </summary>
internal interface INodeStorage
{
    /// <summary>True when other service nodes write the same nodes (a node in memory may be behind).</summary>
    bool Shared { get; }

    /// <summary>The player's whole node (null when none is stored), the stored size of each part, and its version (0: never written).</summary>
    (JsonNode? doc, Dictionary<(string member, string child), int> partBytes, long version) Load(string uid);

    /// <summary>Applies <paramref name="changes"/> as one unit on top of <paramref name="baseVersion"/>; completes with the new version once on disk.</summary>
    Task<long> SaveAsync(string uid, long baseVersion, IReadOnlyList<NodeChange> changes);

    /// <summary>The stored version of the player's node (shared storage).</summary>
    long StoredVersion(string uid);

    /// <summary>The writes after <paramref name="version"/>, in order; null when they are no longer all kept.</summary>
    IReadOnlyList<NodeVersion>? ChangesSince(string uid, long version);

    /// <summary>Finishes the saves already handed over; later ones are refused.</summary>
    Task StopAsync();
}
