namespace Ballad.Services;

/// <summary>What a rewarded video is for.</summary>
public enum VIDEOREWARD
{
    SKIPABLE = 0,
    UNLOCKBALL = 1,
    UNLOCKTHEME = 2,
    UNLOCKSONG = 3,
    CONTINUE = 4,
    GETDIAMOND = 5,
    X2DIAMOND = 6,
    UPLOADSONG = 7,
    SKIPABLE_ENDGAME = 8,
    SKIPABLE_SCROLL = 9,
}
