namespace Quarrytide.Protocol;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every member, this client at once.</summary>
    All = 0,
    /// <summary>Every member but this client.</summary>
    Others = 1,
    /// <summary>The master client only.</summary>
    MasterClient = 2,
    /// <summary>Every member, and members who join later while the view lives.</summary>
    AllBuffered = 3,
    /// <summary>Every other member, and members who join later while the view lives.</summary>
    OthersBuffered = 4,
    /// <summary>One member (use the overload that takes the member).</summary>
    Member = 5,
}

/// <summary>What happens when another member asks for a view's ownership.</summary>
public enum OwnershipOption : byte
{
    /// <summary>Ownership never changes on request (the owner may still transfer it).</summary>
    Fixed = 0,
    /// <summary>The requester becomes owner at once.</summary>
    Takeover = 1,
    /// <summary>The owner is asked (ownership request callback) and decides.</summary>
    Request = 2,
}
