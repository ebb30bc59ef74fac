/*
 * Declares an empty static class with no members or behaviour.
 */
namespace Quorvex.Platform;
internal static class Placeholder { }
