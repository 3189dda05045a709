namespace Networks;

/// <summary>Result codes carried by connection events; everything but NORMAL is a failure.</summary>
public enum ESocketError
{
    NORMAL = 0,

    /// <summary>Send on a disposed socket, or a send without a running send worker.</summary>
    ERROR_1 = -1,

    /// <summary>Any other send failure.</summary>
    ERROR_2 = -2,

    /// <summary>Connect not completed in time, refused, or failed in the socket layer.</summary>
    ERROR_3 = -3,

    /// <summary>Any other connect failure; receive failure; failure while closing.</summary>
    ERROR_4 = -4,

    /// <summary>Orderly close with a reason.</summary>
    ERROR_5 = -5,

    ERROR_6 = -6,
    ERROR_7 = -7,
    ERROR_8 = -8,
}
