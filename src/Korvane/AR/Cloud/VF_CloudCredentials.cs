namespace Korvane.AR.Cloud;

/// <summary>The key pairs of a cloud database: for recognition (client) and for management (server). It carries no behaviour.</summary>
public sealed record VF_CloudCredentials(string ClientAccessKey, string ClientSecretKey, string ServerAccessKey, string ServerSecretKey)
{
    // Secrets stay out of every text made of this record.
    public override string ToString() => $"{nameof(VF_CloudCredentials)} {{ {nameof(ClientAccessKey)} = {ClientAccessKey}, {nameof(ServerAccessKey)} = {ServerAccessKey} }}";
}
