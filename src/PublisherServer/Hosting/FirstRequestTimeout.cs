using Microsoft.AspNetCore.Connections;

namespace ArmoryDash.PublisherServer.Hosting;

/// <summary>
/// Closes a connection that sends nothing within a short time of being accepted. The web server's
/// own keep-alive timeout covers this wait too, but it must stay long enough that clients let
/// their idle pooled connections go before it fires; this closes the silent ones early without
/// shortening it. Runs as connection middleware: it waits for the first bytes, leaves them
/// unread for the HTTP parser, and hands the connection on.
/// </summary>
internal sealed class FirstRequestTimeout(TimeSpan timeout)
{
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var input = connection.Transport.Input;
        using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed))
        {
            quiet.CancelAfter(timeout);
            try
            {
                var first = await input.ReadAsync(quiet.Token);
                if (first.IsCompleted && first.Buffer.IsEmpty)
                    return;

                // Nothing consumed: the next read returns the same bytes.
                input.AdvanceTo(first.Buffer.Start);
            }
            catch (OperationCanceledException)
            {
                return; // ending the delegate closes the connection
            }
        }

        await next(connection);
    };
}
