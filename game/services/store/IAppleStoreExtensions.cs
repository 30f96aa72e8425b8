namespace Tumbleroll;

public interface IAppleStoreExtensions
{
    /// <summary>Asks for earlier purchases again; they arrive as purchases to process, then <paramref name="completed"/> runs.</summary>
    void RestoreTransactions(Action<bool> completed);
}
