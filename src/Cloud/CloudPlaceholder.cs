/*
 * Declares an empty static class without members or behaviour.
 */
namespace Bulwark.Cloud;
internal static class CloudPlaceholder { }
