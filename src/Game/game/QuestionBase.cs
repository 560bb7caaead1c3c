namespace FabloRix;

/// <summary>A question with its position in the game.</summary>
public class QuestionBase
{
    public int question_pos = 1;
    public string question = "";

    public void UpdateQuestion(int pos, string question)
    {
        question_pos = pos;
        this.question = question;
    }
}
