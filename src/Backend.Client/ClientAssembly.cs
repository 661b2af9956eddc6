/*
 * Declares an empty static class that holds no state or behaviour.
 */
namespace SprigoRecycle.Backend.Client;
internal static class ClientAssembly { }
