using System.Text;
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Hosting;

public static class Answers
{
    public static Task WriteAsync(HttpContext http, int status, string json)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(json, Encoding.UTF8);
    }

    public static Task WriteErrorAsync(HttpContext http, ApiError error) => WriteAsync(http, error.Status, Json.Serialize(error));
}
