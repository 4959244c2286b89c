/*
 * Declares one empty internal static class, with no state or behaviour.
 */
namespace Bulwark.Game;
internal static class Placeholder { }
