namespace Quenmark.Careloom.Analytics;

/// <summary>One answered question in an assessment payload.</summary>
public class Attempt
{
    public string Q_ID = "";
    public string User_Response = "";
    public string Answer = "";
}
