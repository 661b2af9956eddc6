using System.Diagnostics.CodeAnalysis;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The trivia quiz (title data "Quiz", a JSON object).
/// Start-up: a value that fails to parse, or whose start or end day isn't "dd/MM/yyyy", is
/// logged and the previous value kept (on a first start: no quiz). The quiz is an extra of
/// the menu; the game is whole without it.
/// </summary>
public sealed class Quiz
{
    public string startDate = "";
    public string endDate = "";
    public string prizeType = "";
    public string prizeId = "";
    public string prizeClaimed = "";
    public int version;
    public List<Question> questions = new();

    public static bool TryParse(string? titleValue, [NotNullWhen(true)] out Quiz? record, out string error)
    {
        if (!RecordJson.TryRead(titleValue, out record, out error))
            return false;
        RecordJson.RemoveNulls(record.questions);
        if (!RecordDates.IsDay(record.startDate) || !RecordDates.IsDay(record.endDate))
        {
            error = $"its start and end days must read as {RecordDates.DayFormat}";
            record = null;
            return false;
        }
        return true;
    }
}

public sealed class Question
{
    public string question = "";
    public string a = "";
    public string b = "";
    public string c = "";
    public string correctAnswer = "";
}
