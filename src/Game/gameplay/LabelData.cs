namespace Vantor;

/// <summary>One look: a label per body part, whether it shows back hair, whether the body sprite alone is the figure.</summary>
public struct LabelData
{
    public string head;
    public string body;
    public string handL;
    public string handR;
    public string footL;
    public string footR;
    public string backH;
    public bool isBackHair;
    public bool isBodyOnly;
}
