/*
 * Declares a single empty static class, with no members or behaviour.
 */
namespace Quorvex;
internal static class Placeholder { }
