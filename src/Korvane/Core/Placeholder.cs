/*
 * Declares an empty static class with no members or state.
 */
namespace Korvane.Core;

internal static class Placeholder
{
}
