namespace Quenmark.Careloom.Analytics;

/// <summary>The final-assessment payload: <c>{"post_assessment":{...}}</c>.</summary>
public class PostAssessmentData
{
    public Data post_assessment = new();

    /// <summary>The final assessment's counts, retry number and attempts.</summary>
    public class Data
    {
        public string donning = "";
        public string doffing = "";
        public string quiz = "";
        public string retries = "";
        public List<Attempt>? attempts = [];
    }
}
