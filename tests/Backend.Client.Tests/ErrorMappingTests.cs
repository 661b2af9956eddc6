/*
 * Checks how a failed answer from the server becomes a BackendError, without using the network.
 * ErrorAnswer.CodeOf weighs the error name, the number and the HTTP status, and the table of cases
 * fixes which one wins. ErrorAnswer.FromAnswer reads a whole body and must still give a usable
 * error when the body has another shape.
 */
using System.Net;

namespace SprigoRecycle.Backend.Client.Tests;

public class ErrorMappingTests
{
    /// <summary>
    /// The number counts only when there is no name: 1002 alone gives AccountBanned, but beside the
    /// unknown name SomethingNew it is ignored and status 400 gives InvalidRequest. The name "2001"
    /// is there because .NET's enum parsing accepts digits, and a number sent as a name must not
    /// become a code that way.
    /// </summary>
    [Theory]
    // The server's name wins over its number and the status.
    [InlineData("AccountBanned", 1002, 403, BackendErrorCode.AccountBanned)]
    [InlineData("InsufficientFunds", 1059, 400, BackendErrorCode.InsufficientFunds)]
    [InlineData("NameNotAvailable", 1011, 400, BackendErrorCode.DisplayNameTaken)]
    [InlineData("NotAuthenticated", 1005, 401, BackendErrorCode.NotAuthorized)]
    [InlineData("InternalError", 1010, 500, BackendErrorCode.ServerError)]
    [InlineData("InvalidRequest", 1000, 400, BackendErrorCode.InvalidRequest)]
    [InlineData("NotFound", 7777, 404, BackendErrorCode.NotFound)]
    // A name this client doesn't know falls back to the status, not to a number it may misread.
    [InlineData("SomethingNew", 1002, 400, BackendErrorCode.InvalidRequest)]
    [InlineData("SomethingNew", null, 418, BackendErrorCode.Unknown)]
    // Names that only describe the connection can't come from a server.
    [InlineData("Timeout", null, 400, BackendErrorCode.InvalidRequest)]
    [InlineData("2001", null, 500, BackendErrorCode.ServerError)]
    // Without a name, the fixed numbers are trusted.
    [InlineData(null, 1002, 403, BackendErrorCode.AccountBanned)]
    [InlineData(null, 1059, 400, BackendErrorCode.InsufficientFunds)]
    [InlineData(null, null, 429, BackendErrorCode.TooManyRequests)]
    [InlineData(null, null, 403, BackendErrorCode.Forbidden)]
    [InlineData(null, null, 502, BackendErrorCode.ServerError)]
    [InlineData(null, null, 504, BackendErrorCode.Timeout)]
    public void CodeComesFromNameThenNumberThenStatus(string? name, int? number, int status, BackendErrorCode expected) =>
        Assert.Equal(expected, ErrorAnswer.CodeOf(name, number, status));

    [Fact]
    public void ErrorShapeIsReadWithDetails()
    {
        var error = ErrorAnswer.FromAnswer("SetDisplayName", HttpStatusCode.BadRequest,
            """{"error":"InvalidRequest","errorCode":1000,"errorMessage":"Name too long.","errorDetails":{"DisplayName":["at most 25 characters"]}}""");
        Assert.Equal(BackendErrorCode.InvalidRequest, error.Error);
        Assert.Equal(400, error.HttpStatus);
        Assert.Equal("Name too long.", error.ErrorMessage);
        // Details are kept per field as a list of messages, and the report below must carry them
        // along with the operation's name.
        Assert.Equal(new[] { "at most 25 characters" }, error.ErrorDetails!["DisplayName"]);
        var report = error.GenerateErrorReport();
        Assert.Contains("SetDisplayName", report);
        Assert.Contains("at most 25 characters", report);
    }

    /// <summary>
    /// The bodies cover text that isn't JSON, no text at all, and valid JSON that is an array
    /// instead of an object. In each case the code must come from status 502.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Bad gateway</body></html>")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void AnswerThatIsNotTheErrorShapeStillGivesAnError(string body)
    {
        var error = ErrorAnswer.FromAnswer("ReadNews", HttpStatusCode.BadGateway, body);
        Assert.Equal(BackendErrorCode.ServerError, error.Error);
        Assert.Equal(502, error.HttpStatus);
        // The raw body must stay out of the report; only the HTML case puts this to the test.
        Assert.DoesNotContain("<html>", error.GenerateErrorReport());
    }
}
