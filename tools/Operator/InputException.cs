namespace SprigoRecycle.Tools.Operator;

/// <summary>A problem with the command line or an input file, told to the operator as is.</summary>
public sealed class InputException(string message) : Exception(message);
