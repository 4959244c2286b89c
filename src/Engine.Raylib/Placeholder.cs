/*
 * Holds an empty static class with no members or behaviour.
 */
namespace Bulwark.Engine.Raylib;
internal static class Placeholder { }
