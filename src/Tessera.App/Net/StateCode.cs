namespace Tessera.App.Net;

/// <summary>The status part of every answer, read by decoding the whole body.</summary>
public struct StateCode
{
    /// <summary>Success: the service did what was asked.</summary>
    public const int Success = 1;
    /// <summary>Refused by the service.</summary>
    public const int Refused = 0;
    /// <summary>The token is no longer valid.</summary>
    public const int TokenExpired = -101;
    /// <summary>The transfer failed (network error, timeout, HTTP error status); set here, never read from an answer.</summary>
    public const int TransferFailed = 2;

    public int isSuccess;
    /// <summary>Text from the service, handed on and never interpreted; none when the transfer failed.</summary>
    public string? returnType;

    public static StateCode Failed => new() { isSuccess = TransferFailed, returnType = null };
}
