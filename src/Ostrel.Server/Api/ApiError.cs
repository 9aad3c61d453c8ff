using Microsoft.AspNetCore.Http;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Server.Api;

/// <summary>
/// Failures as the clients read them: an HTTP status and a body <c>{"error":{"code":N,"message":"..."}}</c> whose
/// code is the backend's own error code (<see cref="CloudErrorCode"/>), so a client raises the same error as the
/// embedded cloud would.
/// </summary>
public static class ApiError
{
    public static IResult Of(int status, int code, string message) =>
        Results.Json(new ErrorBody(new ErrorDetail(code, message)), statusCode: status);

    public static IResult BadRequest(string message) => Of(StatusCodes.Status400BadRequest, CloudErrorCode.InvalidArgument, message);
    public static IResult Unauthorized(string message) => Of(StatusCodes.Status401Unauthorized, CloudErrorCode.PermissionDenied, message);
    public static IResult Forbidden(string message) => Of(StatusCodes.Status403Forbidden, CloudErrorCode.PermissionDenied, message);
    public static IResult NotFound(string message) => Of(StatusCodes.Status404NotFound, CloudErrorCode.NotFound, message);
    public static IResult TooLarge(string message) => Of(StatusCodes.Status413PayloadTooLarge, CloudErrorCode.InvalidArgument, message);

    /// <summary>A backend error as its status; store failures are 500 without their inner detail.</summary>
    public static IResult From(CloudException e) => e.ErrorCode switch
    {
        CloudErrorCode.InvalidArgument => BadRequest(e.Message),
        CloudErrorCode.NotFound => NotFound(e.Message),
        CloudErrorCode.PermissionDenied => Forbidden(e.Message),
        CloudErrorCode.Throttled => Of(StatusCodes.Status429TooManyRequests, e.ErrorCode, e.Message),
        _ => Of(StatusCodes.Status500InternalServerError, CloudErrorCode.Internal, "the server's store failed"),
    };

    /// <summary>Why a path from a request is refused (too long, too deep, "..", control characters ...), or null.</summary>
    public static string? CheckPath(string path, bool allowRoot)
    {
        if (path.Length > 768) return "the path is longer than 768 characters";
        if (path.Count(c => c == '/') >= 32) return "the path is deeper than 32 names";
        if (!allowRoot && path.Length == 0) return "the path is empty";
        return CloudFolder.CheckPath(path);
    }

    public sealed record ErrorBody(ErrorDetail error);
    public sealed record ErrorDetail(int code, string message);
}
