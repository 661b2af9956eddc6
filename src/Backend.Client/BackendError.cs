using System.Text;

namespace SprigoRecycle.Backend.Client;

/// <summary>A failed backend request, as the failure continuation receives it.</summary>
public sealed class BackendError
{
    public BackendErrorCode Error { get; set; }
    public string ErrorMessage { get; set; } = "";

    /// <summary>The HTTP status of the answer; 0 when no answer arrived.</summary>
    public int HttpStatus { get; set; }

    /// <summary>Problems per request field, when the server names them.</summary>
    public Dictionary<string, List<string>>? ErrorDetails { get; set; }

    /// <summary>The operation that failed, e.g. "DeviceLogin".</summary>
    public string Operation { get; set; } = "";

    /// <summary>
    /// Text for logs and for the hidden description of the connection-error pop-up. It holds
    /// only what the server said and the code, never a request body, ticket or password.
    /// </summary>
    public string GenerateErrorReport()
    {
        var report = new StringBuilder();
        if (Operation.Length > 0)
            report.Append(Operation).Append(": ");
        report.Append(Error).Append(" (").Append((int)Error).Append(')');
        if (HttpStatus != 0)
            report.Append(", HTTP ").Append(HttpStatus);
        if (ErrorMessage.Length > 0)
            report.Append(": ").Append(ErrorMessage);
        if (ErrorDetails != null)
        {
            foreach (var (field, problems) in ErrorDetails)
                report.Append("\n").Append(field).Append(": ").Append(string.Join("; ", problems));
        }
        return report.ToString();
    }

    public override string ToString() => GenerateErrorReport();
}
