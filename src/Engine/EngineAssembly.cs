/*
 * Declares one empty type, visible only within its own assembly.
 */
namespace SprigoRecycle.Engine;
internal static class EngineAssembly { }
