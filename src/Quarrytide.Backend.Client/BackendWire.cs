using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarrytide.Backend;

/// <summary>What the service and its clients agree on besides the bodies: the ticket header and the JSON form.</summary>
public static class BackendWire
{
    /// <summary>The request header that carries the session ticket.</summary>
    public const string TicketHeader = "X-Quarrytide-Ticket";

    /// <summary>camelCase names, case-insensitive reading, nulls left out, numbers only as numbers. Read-only.</summary>
    public static readonly JsonSerializerOptions Json = MakeJson();

    private static JsonSerializerOptions MakeJson()
    {
        var json = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            PropertyNameCaseInsensitive = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            NumberHandling = JsonNumberHandling.Strict,
        };
        json.MakeReadOnly(populateMissingResolver: true);
        return json;
    }
}
