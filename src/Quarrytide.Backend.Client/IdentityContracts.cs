namespace Quarrytide.Backend;

// The JSON bodies of the identity operations: room passes and the key that checks them.

/// <summary>
/// Asks for a room pass. <c>Audience</c> is the challenge the room server sent for this connection; the pass
/// is good for that connection only. <c>DisplayName</c>, when given, becomes the account's display name first
/// (the name the player asked for); without it the stored one is used.
/// </summary>
public sealed record RoomPassRequest(string? Audience, string? DisplayName);

/// <summary>A signed pass with what it says: the account, its display name and whether it is an admin.</summary>
public sealed record RoomPassResult(string Pass, string PlayerId, string DisplayName, bool IsAdmin,
    int ExpiresInSeconds);

/// <summary>The public key room servers check passes with: its id, "ES256", and SubjectPublicKeyInfo in
/// base64.</summary>
public sealed record RoomPassKeyResult(string KeyId, string Algorithm, string PublicKey);
