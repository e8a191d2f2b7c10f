namespace ThirdParty.CodeRuntime;

/// <summary>A code module was refused or could not be loaded; nothing of it was loaded.</summary>
public sealed class CodeModuleException : Exception
{
    public CodeModuleException(string message, Exception? inner = null) : base(message, inner) { }
}
