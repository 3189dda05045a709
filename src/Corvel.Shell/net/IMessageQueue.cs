namespace Networks;

/// <summary>A thread-safe queue of byte arrays with optional message codes.</summary>
public interface IMessageQueue : IDisposable
{
    void Add(byte[] bytes);

    void Add(int code, byte[] bytes);

    /// <summary>Appends the codes and messages, pairs aligned, in one step.</summary>
    void AddRange(List<int> codeList, List<byte[]> bytesList);

    /// <summary>Appends every queued message to <paramref name="bytesList"/> and empties the queue.</summary>
    void MoveTo(List<byte[]> bytesList);

    /// <summary>Appends every queued code and message to the lists, pairs aligned, and empties the queue.</summary>
    void MoveTo(List<int> codeList, List<byte[]> bytesList);

    bool Empty();
}
