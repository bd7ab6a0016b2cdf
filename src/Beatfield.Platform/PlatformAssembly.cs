/*
 * Gives the assembly an internal type without members or state, usable only by name, as in typeof.
 */
namespace Beatfield.Platform;
internal static class PlatformAssembly { }
