namespace CorvaneStudio;

/// <summary>One line the mediator wrote about a decision, kept for the decision overlay.</summary>
public readonly record struct AdDecision(double GameTime, AdDecisionKind Kind, string Text);
