namespace CorvaneStudio;

/// <summary>Label of a scene slot; slots are addressed by index, the label is only carried.</summary>
public enum SceneName
{
    MainMenu = 0,
    LevelSelection = 1,
    PlayerSelection = 2,
    Gameplay = 3,
    Loading = 4,
    ExtraScene1 = 5,
    ExtraScene2 = 6,
    ExtraScene3 = 7,
}
