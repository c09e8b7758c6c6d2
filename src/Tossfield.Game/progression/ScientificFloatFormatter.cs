namespace CpiTemplate;

/// <summary>Turns a scientific number into the text a label shows.</summary>
public delegate string ScientificFloatFormatter(ScientificFloat value);
