namespace SprigoRecycle.Server.Hosting;

/// <summary>A setting the server refuses to start with; the message says which and what to do.</summary>
public sealed class SettingsException(string message) : Exception(message);
