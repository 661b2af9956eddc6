using System.Diagnostics.CodeAnalysis;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.DailyQuests;

/// <summary>The questions of a quiz attempt, as "getQuestions" answers them (a JSON array wrapped as {"questions": ...}).</summary>
public sealed class Questions
{
    public List<Question> questions = new();

    public Question GetQuestion(int index) => questions[index];

    public static bool TryParse(string functionResult, [NotNullWhen(true)] out Questions? record, out string error)
    {
        if (!RecordJson.TryRead("{\"questions\":" + functionResult + "}", out record, out error)) return false;
        RecordJson.RemoveNulls(record.questions);
        return true;
    }
}

/// <summary>One answer button of the quiz; bound in the scene to <see cref="QuizPopUp.Answer"/> with itself.</summary>
public class AnswerButton : SprigoRecycle.Engine.Component
{
    public SprigoRecycle.Engine.UI.Image? buttonImage;
    public SprigoRecycle.Engine.UI.Text? answerText;
    private string answer = "";

    public void SetAnswer(string id) => answer = id;

    public string GetAnswer() => answer;
}
