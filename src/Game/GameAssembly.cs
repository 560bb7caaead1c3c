/*
 * Declares a static type without members, visible inside its own assembly and impossible to
 * instantiate.
 */
namespace FabloRix;

internal static class GameAssembly
{
}
