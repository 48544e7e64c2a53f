namespace Venue.Client.Player;

/// <summary>The kinds of 3D buttons; names and values are both relied on (lookups by name, spoken commands by value).</summary>
public enum Buttons3D
{
    None, ScreenShare, FullScreen, DocVault, WebCam, WeatherSettings, NotePin, ScreenShot, Mic, Emotes,
    WebCamClose, Bot, LiftUp, LiftDown, LiftStop, StartPunch, StartPunchSlider, StopPunchSlider, GameEnd,
    PlayerOneDice, PlayerTwoDice, Player1Exit, Player2Exit, BasketBall, THPieceZero, THPieceOne, THPieceTwo,
    THPieceThree, THPieceFour, THPieceFive, THPieceSix, THPieceSeven, THPieceEight, THPieceNine, FramePutBtn,
    pressPickBtn, AtmPinButton, ATMLeftTop, ATMLeftMiddle, ATMLeftBottom, ATMRightTop, ATMRightMiddle,
    ATMRightBottom, ItemMatchingResetBtn, ItemBoxSelected, TimelineWeidgetTileBtn, linkWebContentBtn,
    cubeWebContent, VideoMuteButtonON, videoMuteButtonOFF, ObjectHelpButton, whiteboardMarker,
    whiteboardMarkerResetButton, PanoramaVideoPlayerBtn, VRNextTaskButton,
}

public enum AnimationType { none, BurstIn, FadeIn }
