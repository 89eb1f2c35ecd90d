namespace VaskKrevlin.Services;

/// <summary>The seat a create or join hands out; the key is shown to its holder once and kept only as a hash.</summary>
internal sealed record RelaySeatGrant(HostedSession Session, string PlayerId, string Role, string Key);
