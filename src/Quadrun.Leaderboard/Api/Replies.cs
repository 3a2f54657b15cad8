/*
 * Builds error replies whose JSON body has one field, error. TooMany sets the Retry-After header
 * on the response, then hands over to Refuse for the 429 body, so header and text give the same
 * wait.
 */
namespace Quadrun.Leaderboard.Api;

/// <summary>The service's answers: JSON bodies, and every refusal with a one-line reason.</summary>
public static class Replies
{
    public static IResult Refuse(int status, string reason) => Results.Json(new ErrorBody(reason), statusCode: status);

    public static IResult TooMany(HttpContext http, int retryAfterSeconds, string what)
    {
        http.Response.Headers.RetryAfter = retryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Refuse(StatusCodes.Status429TooManyRequests, $"too many {what}: try again in {retryAfterSeconds} s");
    }

    public sealed record ErrorBody(string error);
}
