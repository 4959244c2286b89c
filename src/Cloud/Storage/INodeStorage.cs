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

/// <summary>
/// Where players' nodes are kept. Implementations make <see cref="SaveAsync"/> durable before it completes and
/// may batch the saves of many players into one commit.
/// </summary>
internal interface INodeStorage
{
    /// <summary>The player's whole node, or null when none is stored; with the stored size of each part.</summary>
    (JsonNode? doc, Dictionary<(string member, string child), int> partBytes) Load(string uid);

    /// <summary>Applies <paramref name="changes"/> as one unit; completes once they are on disk.</summary>
    Task SaveAsync(string uid, IReadOnlyList<NodeChange> changes);
}
