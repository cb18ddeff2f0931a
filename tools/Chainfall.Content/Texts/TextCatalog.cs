/*
 * Holds the fixed table of words drawn as pictures, together with the language codes and
 * pixel-free style sizes needed to lay each one out. An entry of All and a code from Languages
 * together identify one picture: For(code) on the entry gives its words, PathFor(code) its
 * resource path, and SizeOf(entry.Style) its width and height. Size hangs on the style alone, so
 * the three versions of an entry share one box. Nothing here computes or caches anything, and
 * there is no required order of calls.
 */
namespace Chainfall.Content.Texts;

/// <summary>Every word the screens show as a picture, with its size by style.</summary>
public static class TextCatalog
{
    /// <summary>
    /// These codes do two jobs: LocalizedText.For matches them exactly, in lower case, and PathFor
    /// appends them to the prefix, so "Image/missionText/score_" with "kr" becomes
    /// "Image/missionText/score_kr". A code added here without a matching arm in For makes For
    /// throw ArgumentOutOfRangeException, while PathFor would still return a path. A new language
    /// therefore also needs another string in the LocalizedText record and in each entry of All.
    /// The field is readonly, but that fixes only the array reference; its elements can still be
    /// overwritten.
    /// </summary>
    public static readonly string[] Languages = ["kr", "jp", "en"];

    /// <summary>
    /// Takes no language, so a style's box must hold the longest of the three wordings of each
    /// entry that uses it: "OK" and "ACHIEVEMENTS" both get the 240 by 64 of Button. Changing one
    /// pair resizes each entry of that style in all three languages. A new TextStyle member needs
    /// its own arm here; without one the code still compiles, because the discard arm catches it,
    /// and the call throws at run time.
    /// </summary>
    public static (int Width, int Height) SizeOf(TextStyle style) => style switch
    {
        TextStyle.Title => (460, 96),
        TextStyle.Button => (240, 64),
        TextStyle.Label => (200, 56),
        TextStyle.Message => (540, 64),
        TextStyle.Caption => (320, 48),
        TextStyle.Result => (440, 84),
        _ => throw new ArgumentOutOfRangeException(nameof(style), style, "no such style"),
    };

    /// <summary>
    /// The arguments run prefix, style, then Korean, Japanese and English; the last three are all
    /// strings, so swapping two compiles and puts words under the wrong language. Each prefix must
    /// be unique including its folder, since two equal ones would give the same paths:
    /// "Image/missionText/score_" and "TextLocalize/score_" may coexist, as may "setting_" and
    /// "settings_". Prefixes are used letter for letter and end in an underscore because PathFor
    /// adds no separator. Numbers inside the words, such as the 30 gold of "watchad_", are plain
    /// text and must be edited in each language.
    /// </summary>
    public static readonly LocalizedText[] All =
    [
        // Mission captions, named by the mission catalogue.
        new("Image/missionText/score_", TextStyle.Caption, "점수 달성", "スコア達成", "Reach the score"),
        new("Image/missionText/line1_", TextStyle.Caption, "줄 지우기", "ラインを消す", "Clear lines"),
        new("Image/missionText/line2_", TextStyle.Caption, "2줄 동시 지우기", "2ライン同時消し", "Clear 2 lines at once"),
        new("Image/missionText/line3_", TextStyle.Caption, "3줄 동시 지우기", "3ライン同時消し", "Clear 3 lines at once"),
        new("Image/missionText/line4_", TextStyle.Caption, "4줄 동시 지우기", "4ライン同時消し", "Clear 4 lines at once"),
        new("Image/missionText/block_", TextStyle.Caption, "블록 없애기", "ブロックを消す", "Remove blocks"),

        // Shop results.
        new("TextLocalize/puchase01_", TextStyle.Result, "구매 완료!", "購入完了！", "Purchase complete!"),
        new("TextLocalize/puchase03_", TextStyle.Result, "구매 실패", "購入失敗", "Purchase failed"),
        new("TextLocalize/void_", TextStyle.Result, "무효 대전", "無効試合", "NO CONTEST"),

        // Button captions.
        new("TextLocalize/classic_", TextStyle.Button, "클래식", "クラシック", "CLASSIC"),
        new("TextLocalize/arcade_", TextStyle.Button, "아케이드", "アーケード", "ARCADE"),
        new("TextLocalize/level_", TextStyle.Button, "레벨", "レベル", "LEVEL"),
        new("TextLocalize/battle_", TextStyle.Button, "대전", "対戦", "BATTLE"),
        new("TextLocalize/shop_", TextStyle.Button, "상점", "ショップ", "SHOP"),
        new("TextLocalize/setting_", TextStyle.Button, "설정", "設定", "SETTINGS"),
        new("TextLocalize/ranking_", TextStyle.Button, "순위", "ランキング", "RANKING"),
        new("TextLocalize/achieve_", TextStyle.Button, "업적", "実績", "ACHIEVEMENTS"),
        new("TextLocalize/start_", TextStyle.Button, "시작", "スタート", "START"),
        new("TextLocalize/resume_", TextStyle.Button, "계속하기", "再開", "RESUME"),
        new("TextLocalize/retry_", TextStyle.Button, "다시하기", "リトライ", "RETRY"),
        new("TextLocalize/home_", TextStyle.Button, "홈", "ホーム", "HOME"),
        new("TextLocalize/next_", TextStyle.Button, "다음", "次へ", "NEXT"),
        new("TextLocalize/continue_", TextStyle.Button, "이어하기", "コンティニュー", "CONTINUE"),
        new("TextLocalize/replay_", TextStyle.Button, "재대결", "再戦", "REMATCH"),
        new("TextLocalize/yes_", TextStyle.Button, "예", "はい", "YES"),
        new("TextLocalize/no_", TextStyle.Button, "아니요", "いいえ", "NO"),
        new("TextLocalize/ok_", TextStyle.Button, "확인", "OK", "OK"),
        new("TextLocalize/cancel_", TextStyle.Button, "취소", "キャンセル", "CANCEL"),
        new("TextLocalize/close_", TextStyle.Button, "닫기", "閉じる", "CLOSE"),
        new("TextLocalize/quit_", TextStyle.Button, "종료", "終了", "QUIT"),
        new("TextLocalize/save_", TextStyle.Button, "저장", "セーブ", "SAVE"),
        new("TextLocalize/load_", TextStyle.Button, "불러오기", "ロード", "LOAD"),
        new("TextLocalize/freegold_", TextStyle.Button, "무료 골드", "無料ゴールド", "FREE GOLD"),
        new("TextLocalize/slowdown_", TextStyle.Button, "속도 낮추기", "スピードダウン", "SLOW DOWN"),

        // Panel titles.
        new("TextLocalize/pause_", TextStyle.Title, "일시정지", "一時停止", "PAUSE"),
        new("TextLocalize/gameover_", TextStyle.Title, "게임 오버", "ゲームオーバー", "GAME OVER"),
        new("TextLocalize/stageclear_", TextStyle.Title, "스테이지 클리어!", "ステージクリア！", "STAGE CLEAR!"),
        new("TextLocalize/mission_", TextStyle.Title, "미션", "ミッション", "MISSION"),
        new("TextLocalize/win_", TextStyle.Title, "승리!", "勝利！", "YOU WIN!"),
        new("TextLocalize/lose_", TextStyle.Title, "패배", "敗北", "YOU LOSE"),
        new("TextLocalize/goldshop_", TextStyle.Title, "골드 상점", "ゴールドショップ", "GOLD SHOP"),
        new("TextLocalize/newrecord_", TextStyle.Title, "최고 기록!", "新記録！", "NEW RECORD!"),
        new("TextLocalize/settings_", TextStyle.Title, "환경 설정", "オプション", "OPTIONS"),

        // Labels beside numbers and switches.
        new("TextLocalize/round_", TextStyle.Label, "스테이지", "ステージ", "STAGE"),
        new("TextLocalize/score_", TextStyle.Label, "점수", "スコア", "SCORE"),
        new("TextLocalize/best_", TextStyle.Label, "최고 점수", "ベスト", "BEST"),
        new("TextLocalize/lines_", TextStyle.Label, "줄", "ライン", "LINES"),
        new("TextLocalize/nextblock_", TextStyle.Label, "다음", "ネクスト", "NEXT"),
        new("TextLocalize/hold_", TextStyle.Label, "보관", "ホールド", "HOLD"),
        new("TextLocalize/speed_", TextStyle.Label, "속도", "スピード", "SPEED"),
        new("TextLocalize/sound_", TextStyle.Label, "효과음", "効果音", "SOUND"),
        new("TextLocalize/music_", TextStyle.Label, "배경음", "BGM", "MUSIC"),
        new("TextLocalize/hand_", TextStyle.Label, "패드 위치", "パッド位置", "PAD SIDE"),
        new("TextLocalize/left_", TextStyle.Label, "왼쪽", "左", "LEFT"),
        new("TextLocalize/right_", TextStyle.Label, "오른쪽", "右", "RIGHT"),
        new("TextLocalize/rotate_", TextStyle.Label, "회전 방향", "回転方向", "ROTATION"),
        new("TextLocalize/wins_", TextStyle.Label, "승", "勝", "WINS"),
        new("TextLocalize/losses_", TextStyle.Label, "패", "敗", "LOSSES"),
        new("TextLocalize/points_", TextStyle.Label, "포인트", "ポイント", "POINTS"),
        new("TextLocalize/gold_", TextStyle.Label, "골드", "ゴールド", "GOLD"),

        // Sentences on dialogs and in the battle.
        new("TextLocalize/continueask_", TextStyle.Message, "이어서 하시겠습니까?", "コンティニューしますか？", "Continue the game?"),
        new("TextLocalize/exitask_", TextStyle.Message, "게임을 종료하시겠습니까?", "ゲームを終了しますか？", "Quit the game?"),
        new("TextLocalize/loadask_", TextStyle.Message, "저장된 기록을 불러올까요?", "セーブデータをロードしますか？", "Load the saved record?"),
        new("TextLocalize/connecting_", TextStyle.Message, "연결 중...", "接続中…", "Connecting..."),
        new("TextLocalize/searching_", TextStyle.Message, "상대를 찾는 중...", "対戦相手を探しています…", "Looking for a player..."),
        new("TextLocalize/waiting_", TextStyle.Message, "상대를 기다리는 중...", "相手を待っています…", "Waiting for the opponent..."),
        new("TextLocalize/rematchask_", TextStyle.Message, "상대가 재대결을 원합니다", "相手が再戦を希望しています", "Your rival wants a rematch"),
        new("TextLocalize/noanswer_", TextStyle.Message, "상대가 응답하지 않습니다", "相手から応答がありません", "The other player did not answer"),
        new("TextLocalize/linklost_", TextStyle.Message, "연결이 끊어졌습니다", "接続が切れました", "The connection was lost"),
        new("TextLocalize/nogold_", TextStyle.Message, "골드가 부족합니다", "ゴールドが足りません", "Not enough gold"),
        new("TextLocalize/watchad_", TextStyle.Message, "광고 보고 30골드 받기", "広告を見て30ゴールド", "Watch an ad for 30 gold"),
    ];
}
