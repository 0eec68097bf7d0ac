namespace Quenmark.Careloom.Analytics;

/// <summary>The pre-assessment payload: <c>{"pre_assessment":{...}}</c>.</summary>
public class PreAssessmentData
{
    public Data pre_assessment = new();

    /// <summary>The pre-assessment's counts and attempts.</summary>
    public class Data
    {
        public string donning = "";
        public string doffing = "";
        public string quiz = "";
        public List<Attempt>? attempts = [];
    }
}
