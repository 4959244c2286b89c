/*
 * Declares one empty static class, visible only inside its assembly.
 */
namespace Bulwark.Engine;
internal static class Placeholder { }
