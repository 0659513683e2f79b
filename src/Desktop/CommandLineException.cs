namespace PoseStack.Desktop;

/// <summary>A bad command line; the message is the one line the user sees.</summary>
public sealed class CommandLineException(string message) : Exception(message);
