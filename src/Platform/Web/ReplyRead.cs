namespace ArmoryDash.Platform.Web;

/// <summary>
/// The reading of a finished reply on a worker thread, so that a large body never stalls a
/// frame: start it with <see cref="WebRequest.ReadText{T}"/> or <see cref="WebRequest.ReadBytes{T}"/>,
/// wait for it in the routine (<c>yield return Wait.For(read)</c>), then apply
/// <see cref="Value"/> on the main thread. The reader must not touch scene or game state; it only
/// turns the body into a value. A reader that throws ends the read with <see cref="Error"/> set.
/// </summary>
public sealed class ReplyRead<T> : IAwaitable
{
    private volatile bool _done;

    internal ReplyRead(WebRequest request, Func<T> reader)
    {
        Request = request;
        WebRequest.BeginWork();
        _ = Task.Run(() =>
        {
            try
            {
                Value = reader();
            }
            catch (Exception e)
            {
                // Whatever the reader met, the read must end so that the routine waiting on it goes on.
                Error = $"{request.Endpoint}: the reply could not be read ({e.GetType().Name}: {e.Message})";
            }
            finally
            {
                _done = true;
                WebRequest.EndWork();
            }
        });
    }

    public WebRequest Request { get; }

    public bool IsDone => _done;

    /// <summary>What the reader returned; default while running or when it threw.</summary>
    public T? Value { get; private set; }

    /// <summary>Why the reader failed (it names the endpoint); empty when it returned a value.</summary>
    public string Error { get; private set; } = string.Empty;
}
