namespace Ombrel.Engine.Storage;

/// <summary>The save can be read but not written; the store then plays it from memory.</summary>
internal sealed class SaveRefusedException : IOException
{
    public SaveRefusedException(SaveRefusal refusal, string message)
        : base(message)
    {
        Refusal = refusal;
    }

    public SaveRefusal Refusal { get; }
}
