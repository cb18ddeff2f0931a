using System.Collections.Frozen;
using System.Globalization;
using Chainfall.Engine;
using Chainfall.Game.State;

namespace Chainfall.Game.Texts;

/// <summary>
/// The drawn texts that are not word pictures, in Korean and Japanese beside their English, which is also
/// the key: a screen asks for the English and gets the player's language. English, and any text not in the
/// table (names, numbers), comes back as it is. Log lines never come here.
/// </summary>
public static class UiText
{
    public readonly record struct Translation(string Korean, string Japanese);

    public static readonly FrozenDictionary<string, Translation> Table = new Dictionary<string, Translation>
    {
        // the Controls page
        ["CONTROLS"] = new("조작 설정", "操作設定"),
        ["ACTION"] = new("동작", "アクション"),
        ["KEYS"] = new("키", "キー"),
        ["PAD"] = new("패드", "パッド"),
        ["Left"] = new("왼쪽", "左"),
        ["Right"] = new("오른쪽", "右"),
        ["Soft drop"] = new("소프트 드롭", "ソフトドロップ"),
        ["Turn"] = new("회전", "回転"),
        ["Turn other way"] = new("반대 회전", "逆回転"),
        ["Hold"] = new("홀드", "ホールド"),
        ["Pause"] = new("일시정지", "ポーズ"),
        ["Back"] = new("뒤로", "戻る"),
        ["Hard drop"] = new("하드 드롭", "ハードドロップ"),
        ["Hard drop (turns)"] = new("하드 드롭(회전)", "ハードドロップ(回転)"),
        ["Repeat delay"] = new("반복 시작", "リピート開始"),
        ["Repeat interval"] = new("반복 간격", "リピート間隔"),
        ["Ghost piece"] = new("고스트 블록", "ゴースト表示"),
        ["Colour-blind pieces"] = new("색약 모드 블록", "色覚サポート"),
        ["Pause when unfocused"] = new("창 비활성 시 일시정지", "非アクティブ時に一時停止"),
        ["Reset to defaults"] = new("기본값으로 초기화", "初期設定に戻す"),
        ["On"] = new("켜짐", "オン"),
        ["Off"] = new("꺼짐", "オフ"),
        ["key"] = new("키", "キー"),
        ["pad button"] = new("패드 버튼", "パッドボタン"),
        ["Press a {0} for {1} (Esc cancels)"] = new("{1}: {0}을(를) 누르세요 (Esc 취소)", "{1}: {0}を押す (Esc 取消)"),
        ["{0} bound"] = new("{0} 설정 완료", "{0}を設定しました"),
        ["Cancelled"] = new("취소했습니다", "取り消しました"),
        ["Controls reset to defaults"] = new("조작을 기본값으로 되돌렸습니다", "操作を初期設定に戻しました"),
        ["{0} switches full screen"] = new("{0}은(는) 전체 화면 전환 키입니다", "{0}は全画面の切り替えキーです"),
        ["{0} is already bound to {1}"] = new("{0}은(는) 이미 {1}에 쓰입니다", "{0}は{1}に使用中です"),
        ["the stick always moves the piece"] = new("스틱은 항상 블록을 움직입니다", "スティックは常にブロックを動かします"),
        ["no such key"] = new("쓸 수 없는 키입니다", "使えないキーです"),

        // the play field's previews
        ["NEXT"] = new("다음", "ネクスト"),
        ["HOLD"] = new("홀드", "ホールド"),

        // the Battle panel, the battle against the computer and the battle cards
        ["VS COMPUTER"] = new("컴퓨터 대전", "コンピューター対戦"),
        ["EASY"] = new("쉬움", "かんたん"),
        ["NORMAL"] = new("보통", "ふつう"),
        ["HARD"] = new("어려움", "むずかしい"),
        ["WIN"] = new("승", "勝ち"),
        ["LOSE"] = new("패", "負け"),
        ["PTS"] = new("점수", "得点"),
        ["LIVE"] = new("관전", "観戦"),

        // reconnecting in a battle
        ["WAITING FOR THE OPPONENT... {0}"] = new("상대를 기다리는 중... {0}", "相手を待っています... {0}"),
        ["RECONNECTING... {0}"] = new("다시 연결하는 중... {0}", "再接続中... {0}"),
        ["BACK - SHARING BOARDS..."] = new("복귀 - 보드 맞추는 중...", "復帰 - 盤面を共有中..."),

        // the live list and watching
        ["NO BATTLES RIGHT NOW"] = new("진행 중인 대전이 없습니다", "対戦は行われていません"),
        ["NOT AVAILABLE"] = new("사용할 수 없습니다", "利用できません"),
        ["CONNECTING..."] = new("연결 중...", "接続中..."),
        ["BATTLE OVER"] = new("대전 종료", "対戦終了"),
        ["{0} TOPPED OUT"] = new("{0} 패배", "{0} 敗北"),
        ["{0} IS AWAY"] = new("{0} 자리 비움", "{0} 離席中"),

        // the leaderboard, records and achievement screens
        ["RANKING"] = new("랭킹", "ランキング"),
        ["RECORDS"] = new("기록", "記録"),
        ["ACHIEVEMENTS"] = new("업적", "実績"),
        ["CLASSIC"] = new("클래식", "クラシック"),
        ["ARCADE"] = new("아케이드", "アーケード"),
        ["LEVEL"] = new("레벨", "レベル"),
        ["BATTLE"] = new("대전", "対戦"),
        ["LOADING..."] = new("불러오는 중...", "読み込み中..."),
        ["NO SCORES YET"] = new("아직 점수가 없습니다", "まだスコアがありません"),
        ["NO REPLAY"] = new("리플레이 없음", "リプレイなし"),
        ["LOADING REPLAY..."] = new("리플레이 불러오는 중...", "リプレイ読み込み中..."),
        ["YOU: NO SCORE"] = new("나: 점수 없음", "自分: スコアなし"),
        ["NO GAMES YET"] = new("아직 게임 기록이 없습니다", "まだプレイ記録がありません"),
        ["DATE"] = new("날짜", "日付"),
        ["SCORE"] = new("점수", "スコア"),
        ["ROWS"] = new("줄", "行数"),
        ["TIME"] = new("시간", "時間"),
        ["SCORE {0}"] = new("점수 {0}", "スコア {0}"),
        ["UNLOCKED"] = new("달성", "達成"),
        ["LOCKED"] = new("미달성", "未達成"),

        // the replay viewer's line
        ["REPLAY  {0}  step {1} / {2}"] = new("리플레이  {0}  {1} / {2}", "リプレイ  {0}  {1} / {2}"),
        ["END  score {0} (recorded {1})"] = new("끝  점수 {0} (기록 {1})", "終了  スコア {0} (記録 {1})"),
        ["PAUSED"] = new("일시정지", "一時停止"),

        // the request for a review after a stage
        ["Enjoying the game?"] = new("게임이 즐거우신가요?", "ゲームを楽しんでいますか？"),
        ["Rate it in the store!"] = new("스토어에서 평가해 주세요!", "ストアで評価してください！"),

        // a passing notice
        ["NOT SIGNED IN: NO GAME SERVER"] = new("로그인 실패: 게임 서버 없음", "サインイン失敗: ゲームサーバーなし"),

        // the sandbox store's purchase question
        ["Sandbox store"] = new("테스트 상점", "テスト用ストア"),
        ["Buy {0} for {1}?"] = new("{0}을(를) {1}에 구매할까요?", "{0}を{1}で購入しますか？"),
        ["Buy"] = new("구매", "購入"),
        ["Cancel"] = new("취소", "キャンセル"),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The text in the player's language.</summary>
    public static string Of(string english)
    {
        if (!Table.TryGetValue(english, out var t))
            return english;
        return Language switch
        {
            "kr" => t.Korean,
            "jp" => t.Japanese,
            _ => english,
        };
    }

    // A scene built before the state is read (the first one of a run) already speaks the device's language.
    private static string Language => Vars.countryCode.Length > 0 ? Vars.countryCode : Vars.CountryCodeFor(GameEngine.Current?.Device.LocaleCountry);

    /// <summary>The text in the player's language with its placeholders filled, numbers written the invariant way.</summary>
    public static string Format(string english, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, Of(english), args);
}
