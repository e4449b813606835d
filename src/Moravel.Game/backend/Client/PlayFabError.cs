using System.Globalization;
using System.Text;

namespace Moravel.Game.Backend.Client;

/// <summary>One failed call: the HTTP status (0 without a reply), the service's error code, its message and field details.</summary>
public sealed class PlayFabError
{
    public PlayFabError(int httpCode, PlayFabErrorCode error, string errorMessage, IReadOnlyDictionary<string, string[]>? errorDetails = null)
    {
        HttpCode = httpCode;
        Error = error;
        ErrorMessage = errorMessage ?? "";
        ErrorDetails = errorDetails;
    }

    /// <summary>The HTTP status of the reply; 0 when none came.</summary>
    public int HttpCode { get; }

    /// <summary>The service's numeric error code, or one of the client's transport codes.</summary>
    public PlayFabErrorCode Error { get; }

    public string ErrorMessage { get; }

    /// <summary>Per-field messages of a refused request, when the service gave them.</summary>
    public IReadOnlyDictionary<string, string[]>? ErrorDetails { get; }

    /// <summary>The operation that failed (for the report); set by the transport.</summary>
    public string Operation { get; init; } = "";

    /// <summary>A printable report: operation, code, message and details. Never holds a ticket or a password,
    /// since it is built only from the reply's error fields.</summary>
    public string GenerateErrorReport()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Operation}: {Error} ({(int)Error}), HTTP {HttpCode}: {ErrorMessage}");
        if (ErrorDetails != null)
        {
            foreach (var (field, messages) in ErrorDetails)
            {
                text.Append(CultureInfo.InvariantCulture, $"\n  {field}: {string.Join("; ", messages)}");
            }
        }
        return text.ToString();
    }

    public override string ToString() => GenerateErrorReport();
}
