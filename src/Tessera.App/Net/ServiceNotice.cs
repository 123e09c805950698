namespace Tessera.App.Net;

/// <summary>What the service said that the user must hear whatever screen asked.</summary>
public enum ServiceNoticeKind
{
    /// <summary>The sign-in has expired: the user has to sign in again.</summary>
    SignInExpired,
    /// <summary>The version check could not reach the service.</summary>
    NoNetwork,
    /// <summary>A version newer than this one is published.</summary>
    NewVersion,
}

/// <summary>A notice of the service; <see cref="UpdatePage"/> is the published version's page, as the service sent it.</summary>
public sealed record ServiceNotice(ServiceNoticeKind Kind, string? UpdatePage = null);
