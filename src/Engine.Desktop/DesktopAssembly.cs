/*
 * Declares an empty static class that runs nothing and cannot be instantiated.
 */
namespace SprigoRecycle.Engine.Desktop;
internal static class DesktopAssembly { }
