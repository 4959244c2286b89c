/*
 * Declares an empty static class that holds no state or behaviour.
 */
namespace Bulwark.Cloud.Client;
internal static class Placeholder { }
