using System.Text.Json.Serialization;
using Server.Storage;

namespace Server.Auth;

/// <summary>The player as the game reads it.</summary>
public sealed record PlayerInfo(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("displayName")] string? DisplayName,
    [property: JsonPropertyName("createdAt")] DateTimeOffset CreatedAt,
    [property: JsonPropertyName("lastLoginAt")] DateTimeOffset LastLoginAt,
    [property: JsonPropertyName("isGuest")] bool IsGuest,
    [property: JsonPropertyName("phoneNumber")] string? PhoneNumber)
{
    public static PlayerInfo From(PlayerRecord player) =>
        new(player.Id, player.DisplayName, player.CreatedAt, player.LastLoginAt, player.IsGuest, player.PhoneNumber);
}

/// <summary>A token pair and its player: the reply of sign-in, refresh and merge.</summary>
public sealed record AuthResponse(
    [property: JsonPropertyName("accessToken")] string AccessToken,
    [property: JsonPropertyName("refreshToken")] string RefreshToken,
    [property: JsonPropertyName("player")] PlayerInfo Player);

/// <summary>The reply of a phone or Google verification.</summary>
public sealed record VerifyResponse(
    [property: JsonPropertyName("requiresMerge")] bool RequiresMerge,
    [property: JsonPropertyName("tokens")] AuthResponse? Tokens,
    [property: JsonPropertyName("existingPlayer")] PlayerInfo? ExistingPlayer);

/// <summary>The reply of a code request: how long the code lives and when another may be asked for.</summary>
public sealed record SendCodeResponse(
    [property: JsonPropertyName("expiresInSeconds")] int ExpiresInSeconds,
    [property: JsonPropertyName("resendAfterSeconds")] int ResendAfterSeconds);
